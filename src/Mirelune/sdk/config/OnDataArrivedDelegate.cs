namespace ZelvanSdk;

/// <summary>A subscriber to the arrival of the configuration: no arguments, no result.</summary>
public delegate void OnDataArrivedDelegate();

using System.Globalization;

namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// Writes a --script for the app. With a heartbeat (headless runs), every wait is cut into
/// half-second steps each followed by `shot tick-T`: the headless host logs that it takes no
/// picture, and those lines show from outside, at app time T, that frames kept coming.
/// </summary>
internal sealed class AppScript(bool heartbeat)
{
    private const double TickSeconds = 0.5;

    private readonly List<string> lines = [];

    /// <summary>App time at which the lines written so far have run, at the earliest.</summary>
    public double Time { get; private set; }

    public AppScript Wait(double seconds)
    {
        if (!heartbeat)
        {
            lines.Add("wait " + Number(seconds));
            Time += seconds;
            return this;
        }
        var left = seconds;
        while (left > 1e-9)
        {
            var step = Math.Min(TickSeconds, left);
            lines.Add("wait " + Number(step));
            Time += step;
            left -= step;
            lines.Add("shot tick-" + Number(Math.Round(Time, 2)));
        }
        return this;
    }

    /// <summary>Holds the script, frames going on, until a log line of the run holds <paramref name="text"/>.</summary>
    public AppScript WaitForLog(string text)
    {
        lines.Add("wait-log " + text);
        return this;
    }

    /// <summary>
    /// Holds the script, frames going on, until an object named <paramref name="name"/> is active.
    /// <see cref="Time"/> does not count this wait: it is a lower bound from here on.
    /// </summary>
    public AppScript WaitUntilActive(string name)
    {
        lines.Add("wait-active " + name);
        return this;
    }

    public AppScript Tap(string name)
    {
        lines.Add("tap " + name);
        return this;
    }

    public AppScript Key(string key)
    {
        lines.Add("key " + key);
        return this;
    }

    public AppScript Expect(params string[] names)
    {
        lines.AddRange(names.Select(n => "expect-active " + n));
        return this;
    }

    public AppScript Shot(string path)
    {
        lines.Add("shot " + path);
        return this;
    }

    public string WriteTo(string path)
    {
        File.WriteAllLines(path, lines);
        return path;
    }

    private static string Number(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}

using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;

/// <summary>Applies the scene's theme groups, in list order, and then the camera's background colour.</summary>
public sealed class ThemeManager : Component
{
    public Camera? cam;
    public Color camColor;
    public List<ThemeData> themeData = [];

    /// <summary>
    /// Colours every group's images, then its texts, group after group; an element listed twice
    /// ends with its last listing's colour. An entry the scene left empty stops it there.
    /// </summary>
    public void ChangeTheme()
    {
        for (var g = 0; g < themeData.Count; g++)
        {
            var group = themeData[g];
            for (var i = 0; i < group.allImages.Length; i++)
            {
                if (group.allImages[i] is not { } image)
                {
                    Stop($"themeData[{g}].allImages[{i}]");
                    return;
                }
                image.Color = group.MainPanelColor;
            }
            for (var i = 0; i < group.allText.Length; i++)
            {
                if (group.allText[i] is not { } text)
                {
                    Stop($"themeData[{g}].allText[{i}]");
                    return;
                }
                text.Color = group.textColor;
            }
        }
        if (cam is null)
        {
            Log.Error($"{nameof(ThemeManager)} on '{Name}' has no camera to colour.");
            return;
        }
        cam.BackgroundColor = camColor;
    }

    private void Stop(string entry) =>
        Log.Error($"{nameof(ThemeManager)} on '{Name}': {entry} is not set; theming stopped there.");
}

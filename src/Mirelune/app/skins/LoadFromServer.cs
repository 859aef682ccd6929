using System.Globalization;
using Mirelune.Engine;
using ZelvanSdk;

/// <summary>
/// Pages through the skin server: its previews show consecutive skin numbers, and each page
/// step moves four numbers on or back.
/// </summary>
public sealed class LoadFromServer : Component
{
    private const int PageStep = 4;

    private static readonly PerRuntime<LoadFromServer?> InstancePerRuntime = new();

    public static LoadFromServer? Instance { get => InstancePerRuntime.Value; set => InstancePerRuntime.Value = value; }

    /// <summary>The skin server's base address; a skin is this, its number and ".png".</summary>
    public string ServerURL = "";

    /// <summary>A forward step needs the page start to stay below this minus four.</summary>
    public int max = 10000;

    /// <summary>The skin number of the first preview.</summary>
    public int currentindex;

    public Character[] characters = [];

    /// <summary>The page shown, from 0: four skin numbers a page.</summary>
    public int Page => currentindex / PageStep;

    /// <summary>Kept for the scene; the page step is four whatever it says.</summary>
    public int Divider = 4;

    protected override void OnCreated()
    {
        Instance ??= this;
    }

    protected override void OnFirstRun() => LoadSkinToCharacter();

    public void LoadSkinToCharacter()
    {
        for (var i = 0; i < characters.Length; i++)
        {
            characters[i].LoadSkinServer((currentindex + i).ToString(CultureInfo.InvariantCulture));
        }
    }

    public void NextButtonPressed()
    {
        if (currentindex + PageStep < max)
        {
            currentindex += PageStep;
            LoadSkinToCharacter();
            ZelvanAd.Instance?.ShowInterstitialCounter();
        }
    }

    /// <summary>One page back, or the first page again when already there.</summary>
    public void PreviousButtonPressed()
    {
        currentindex = Math.Max(0, currentindex - PageStep);
        LoadSkinToCharacter();
        ZelvanAd.Instance?.ShowInterstitialCounter();
    }
}

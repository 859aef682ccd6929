using System.Collections;
using System.Globalization;
using Mirelune;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Routines;
using Mirelune.Skins;

/// <summary>
/// Shows one skin on a 3D player figure. It holds a figure per skin layout, picks the one the
/// texture needs, puts the texture on its body parts and hides the other two. Skins come from
/// the resources folder, from the skin server, or are handed to it.
/// </summary>
public sealed class Character : Component
{
    /// <summary>What a tap on a character would report; nothing calls it yet.</summary>
    public delegate void Clicked(Texture skin, int id);

    public SceneNode? player64x32;
    public SceneNode? player64x64;
    public SceneNode? playerSlim;

    /// <summary>The skin shown, the one a gallery export saves.</summary>
    public Texture? skin;
    public Texture? skin2;
    public bool isSkinLoaded;
    public int currentskinIndex;

    /// <summary>Yaw in degrees that <see cref="ResetDefaultRotation"/> turns the figure to.</summary>
    public float defaultRotation;

    private string skinName = "";
    private Clicked? clicked;
    private int id;
    private Routine? CRLoadSkinServer;

    /// <summary>The resource skin shown when the component first runs.</summary>
    public int dummySkinIndex;

    protected override void OnFirstRun() => SetSkinOnclick();

    public void LoadSkinResource(string skinName, int id)
    {
        currentskinIndex = id;
        IELoadSkinResourceNew(skinName);
    }

    /// <summary>Loads "Skins/" + <paramref name="skinName"/> from the resources and shows it, all at once.</summary>
    public void IELoadSkinResourceNew(string skinName)
    {
        Log.Info("Load skin");
        var path = "Skins/" + skinName;
        Log.Error(path);
        skin = Runtime.Resources.LoadTexture(path);
        skin2 = skin;
        if (skin is null)
        {
            Log.Error("skin is null");
            return;
        }
        skin.FilterMode = FilterMode.Point;
        ApplyLayout(skin);
        isSkinLoaded = true;
    }

    public void SetSkinOnclick() => IELoadSkinResourceNew(dummySkinIndex.ToString(CultureInfo.InvariantCulture));

    public void SetSkinOnclick(int dummyindex) => IELoadSkinResourceNew(dummyindex.ToString(CultureInfo.InvariantCulture));

    public void LoadSkinDirect(Texture? _skin)
    {
        skin = _skin;
        skin2 = _skin;
        if (_skin is not null)
        {
            ApplyLayout(_skin);
        }
    }

    /// <summary>Shows the texture without keeping it: a later export still saves <see cref="skin"/>.</summary>
    public void LoadSkin(Texture? skin)
    {
        skinName = "";
        if (skin is not null)
        {
            ApplyLayout(skin);
        }
    }

    /// <summary>Starts a server load, stopping the one before, whose answer is then never shown.</summary>
    public void LoadSkinServer(string skinName)
    {
        if (CRLoadSkinServer is not null)
        {
            StopRoutine(CRLoadSkinServer);
        }
        CRLoadSkinServer = StartRoutine(IELoadSkinServer(skinName));
    }

    public IEnumerator IELoadSkinServer(string skinName)
    {
        Log.Info("Skinname : " + skinName);
        isSkinLoaded = false;
        AwaitsServerSkin = true;
        this.skinName = skinName;
        var url = LoadFromServer.Instance?.ServerURL + skinName + ".png";
        var budgets = AppBudgets.Of(Runtime);
        var request = Runtime.Http.GetTexture(url, Runtime.Http.SmallBudget(budgets.SkinBytes) with { Decode = budgets.SkinDecode });
        Log.Info(url);
        yield return request;

        // A body that is no image ends as a failed load too, with no texture to show.
        if (!request.Succeeded || request.Texture is not { } received)
        {
            Log.Info("Username invalid or not found!");
            yield break;
        }
        skin = received;
        received.FilterMode = FilterMode.Point;
        skin2 = received;
        ApplyLayout(received);
        isSkinLoaded = true;
        AwaitsServerSkin = false;
    }

    public void RegisterClickedEvent(Clicked clicked, Texture? skin, int id)
    {
        this.clicked = clicked;
        this.skin = skin;
        this.id = id;
    }

    public void ResetDefaultRotation() => Transform.WorldEulerAngles = new System.Numerics.Vector3(0f, defaultRotation, 0f);

    /// <summary>
    /// A server load was started and its skin has not come (yet, or ever): what shows is a
    /// placeholder, however it got there, even a resource skin loaded meanwhile.
    /// </summary>
    internal bool AwaitsServerSkin { get; private set; }

    /// <summary>Whether a server load is on its way (neither answered nor stopped).</summary>
    internal bool IsLoadingServerSkin => CRLoadSkinServer is { IsDone: false };

    /// <summary>The name of the last server load started; emptied by <see cref="LoadSkin"/>.</summary>
    internal string ServerSkinName => skinName;

    /// <summary>What <see cref="RegisterClickedEvent"/> stored.</summary>
    internal (Clicked? Callback, int Id) Registration => (clicked, id);

    private void ApplyLayout(Texture texture) => SkinLayoutRule.Apply(texture, player64x32, player64x64, playerSlim);
}

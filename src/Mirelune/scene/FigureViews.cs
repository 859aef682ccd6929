using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;
using Mirelune.Skins;

namespace Mirelune.Scene;

/// <summary>The 3D windows that player figures stand in, and the three figures of one viewer.</summary>
internal static class FigureViews
{
    /// <summary>A model view framing a 32-pixel figure, slightly from above.</summary>
    public static ModelView View(SceneNode parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = new SceneNode(name, parent);
        node.AddComponent<RectTransform>().Place(anchor, position, size);
        var view = node.AddComponent<ModelView>();
        view.CameraPosition = new Vector3(0f, 6f, 58f);
        view.CameraTarget = new Vector3(0f, 1f, 0f);
        view.FieldOfView = 40f;
        return view;
    }

    /// <summary>The figures for 64x32, classic and slim skins under <paramref name="parent"/>; only the classic one shows at first.</summary>
    public static (SceneNode Legacy, SceneNode Classic, SceneNode Slim) Figures(SceneNode parent)
    {
        var legacy = PlayerFigure.Build(parent, "player64x32", SkinModel.Legacy64x32);
        var classic = PlayerFigure.Build(parent, "player64x64", SkinModel.Classic);
        var slim = PlayerFigure.Build(parent, "playerSlim", SkinModel.Slim);
        legacy.SetActive(false);
        slim.SetActive(false);
        return (legacy, classic, slim);
    }

    /// <summary>Turns <paramref name="target"/> by itself, and by dragging inside the view when <paramref name="draggable"/>.</summary>
    public static FigureTurner Turn(ModelView view, SceneNode target, bool draggable, float yaw = 25f)
    {
        var turner = view.Node.AddComponent<FigureTurner>();
        turner.Target = target;
        turner.Yaw = yaw;
        if (!draggable)
        {
            turner.DegreesPerDragUnit = 0f;
        }
        return turner;
    }
}

using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;

namespace Quor.Content;

/// <summary>The endless run's scene: the board chained from pattern files, seen from a diagonal camera.</summary>
internal static class Game1Scene
{
    /// <summary>The camera looks down the board's running axis from the side, turned 60° about y.</summary>
    public static readonly Vector3 CameraEuler = new(42f, 60f, 0f);

    public static void Build()
    {
        SceneNode("QuorManager").Add<QuorManager>();
        SceneNode("QuorObjectPool").Add<QuorObjectPool>();

        var light = SceneNode("Light");
        light.Transform.LocalEuler = new Vector3(55f, 20f, 0f);
        light.Add<Light>();

        var board = SceneNode("Board");
        var chain = board.Add<PatternChain>();

        var cameraObj = SceneNode("Main Camera");
        cameraObj.Tag = "MainCamera";
        var camera = cameraObj.Add<Camera>();
        camera.fieldOfView = 38f;
        camera.background = Look.Void;
        cameraObj.Transform.LocalEuler = CameraEuler;
        var target = new Vector3(0f, 0f, -16f);
        cameraObj.Transform.LocalPosition = target - cameraObj.Transform.Forward * 42f;
        cameraObj.Add<AudioListener>();

        var ui = SceneNode("UI");
        ui.Add<Canvas>();
        var title = UiBuild.Text(ui, "Title", "Quor Dungeon", 44f, new Vector2(0, 1), new Vector2(40, -34), new Vector2(600, 70), TextAlign.Left);
        title.Get<Label>()!.outline = Look.TextShadow;
        var button = UiBuild.TextButton(ui, "NewBoardButton", "新地图", "restart", new Vector2(1, 0), new Vector2(-150, 80), new Vector2(240, 88));
        button.Get<Button>()!.onClick.Bind(chain, nameof(PatternChain.Rebuild));
        button.Get<Button>()!.keys = [Key.R];
    }
}

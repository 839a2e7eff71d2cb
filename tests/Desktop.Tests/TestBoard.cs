using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// A small scene for the render tests: a 5×5 board of box cells in two colours seen from a diagonal
/// camera, a key light, a label in the top-left corner and a button with an arrow icon in the
/// bottom-right one. Colours are picked so that each has one clearly dominant channel.
/// </summary>
internal static class TestBoard
{
    public const string Name = "Desktop test board";
    public const float CellHeight = 0.4f;

    public static readonly Color Warm = new(0.85f, 0.3f, 0.2f);
    public static readonly Color Cool = new(0.2f, 0.75f, 0.3f);
    public static readonly Color Background = new(0.1f, 0.12f, 0.4f);
    public static readonly Color LabelColor = new(1f, 0.9f, 0.1f);
    public static readonly Color ButtonColor = new(0.15f, 0.35f, 0.95f);

    public static Color CellColor(int x, int z) => ((x + z) & 1) == 0 ? Warm : Cool;

    /// <summary>Centre of the top face of the cell at (x, z), both from -2 to 2.</summary>
    public static Vector3 CellTop(int x, int z) => new(x * 2f, CellHeight / 2f, z * 2f);

    public static void Register() => Scenes.Register(Name, Build);

    private static void Build()
    {
        var cameraObj = SceneObject.Create("Main Camera");
        cameraObj.Tag = "MainCamera";
        var camera = cameraObj.Add<Camera>();
        camera.fieldOfView = 40f;
        camera.background = Background;
        cameraObj.Transform.LocalEuler = new Vector3(45f, 45f, 0f);
        cameraObj.Transform.LocalPosition = -cameraObj.Transform.Forward * 22f;

        // Out of sight: behind the camera, and far to the side of the board.
        Cell("Behind", cameraObj.Transform.LocalPosition - cameraObj.Transform.Forward * 6f, Warm);
        Cell("Aside", new Vector3(80f, 0f, -80f), Warm);

        var light = SceneObject.Create("Light");
        light.Transform.LocalEuler = new Vector3(55f, 20f, 0f);
        light.Add<Light>();

        var board = SceneObject.Create("Board");
        for (int x = -2; x <= 2; x++)
            for (int z = -2; z <= 2; z++)
                Cell($"Cell {x},{z}", new Vector3(x * 2f, 0f, z * 2f), CellColor(x, z), board.Transform);

        var ui = SceneObject.Create("UI");
        ui.Add<Canvas>();
        var title = Rect(ui, "Title", new Vector2(0, 1), new Vector2(30, -30), new Vector2(420, 90));
        var label = title.Add<Label>();
        label.text = "Quor 测试";
        label.fontSize = 60f;
        label.color = LabelColor;
        label.alignment = TextAlign.Left;

        var buttonObj = Rect(ui, "Button", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(220, 130));
        var image = buttonObj.Add<Image>();
        image.shape = UiShape.Rounded;
        image.color = ButtonColor;
        buttonObj.Add<Button>();
        var icon = Rect(buttonObj, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70));
        var iconImage = icon.Add<Image>();
        iconImage.shape = UiShape.Icon;
        iconImage.icon = "arrow_up";
        iconImage.raycastTarget = false;
    }

    private static void Cell(string name, Vector3 position, Color color, Transform? parent = null)
    {
        var obj = SceneObject.Create(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = new Vector3(1.8f, CellHeight, 1.8f);
        var renderer = obj.Add<MeshRenderer>();
        renderer.mesh = Mesh.Box;
        renderer.material = new Material(name, color);
    }

    private static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.Create(name, parent.Transform);
        var r = obj.Add<UiRect>();
        r.anchorMin = r.anchorMax = r.pivot = anchor;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return obj;
    }
}

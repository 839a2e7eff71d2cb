using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;

namespace Quor.Content;

/// <summary>
/// The chunky little figure every character wears, built from primitives, and the animation machine
/// that brings it to life. The character's origin floats half a unit above its cell, so the feet stand
/// at local y = -0.5. Everything that wears the roster colour sits under "Body" (the part a hop raises)
/// and shares one material, which the game swaps for the chosen entry's.
/// </summary>
internal static class CharacterModel
{
    public const string BodyName = "Body";

    // Bones the poses move. "Figure" is a pivot at the feet, so squash and stretch keep them planted.
    private const string Figure = "Figure", Head = "Head", LeftArm = "LeftArm", RightArm = "RightArm", LeftFoot = "LeftFoot", RightFoot = "RightFoot";

    private const float FeetY = -0.5f;
    private static readonly Vector3 FigureRest = new(0f, FeetY, 0f);
    private static readonly Vector3 HeadRest = new(0f, 0.66f, 0f);
    private static readonly Vector3 LeftArmRest = new(-0.4f, 0.5f, 0f), RightArmRest = new(0.4f, 0.5f, 0f);
    private static readonly Vector3 LeftFootRest = new(-0.17f, 0.2f, 0f), RightFootRest = new(0.17f, 0.2f, 0f);

    private static readonly Material EyeWhite = new("Eye white", Color.Hex("#fbf7f0"));
    private static readonly Material Pupil = new("Pupil", Color.Hex("#1d1820"));
    /// <summary>How strongly a character's edges catch the rim light that lifts it off the stone.</summary>
    public const float Rim = 0.85f;

    private static readonly Material Boots = new("Boots", Color.Hex("#3a2c2a"));
    private static readonly Material Shadow = new("Blob shadow", new Color(0.04f, 0.03f, 0.05f, 0.45f));

    /// <summary>The roster's colours, in the order of the character types (blue, green, red, invincible, speed, extra life).</summary>
    public static readonly Material[] RosterColours =
    [
        new("Roster blue", Color.Hex("#4a8fe0")) { Rim = Rim },
        new("Roster green", Color.Hex("#5cbf5a")) { Rim = Rim },
        new("Roster red", Color.Hex("#e0533f")) { Rim = Rim },
        new("Roster gold (invincible)", Color.Hex("#f0b93a"), Color.Hex("#3a2604")) { Rim = Rim },
        new("Roster cyan (speed)", Color.Hex("#3fd0d8")) { Rim = Rim },
        new("Roster pink (extra life)", Color.Hex("#f07cb4")) { Rim = Rim },
    ];

    /// <summary>Builds the figure under <paramref name="root"/> and returns its "Body", whose pieces all wear <paramref name="body"/>.</summary>
    public static SceneObject Build(SceneObject root, Material body)
    {
        Piece(root, "Shadow", Mesh.Cylinder, V(0, -0.48f, 0), V(0.95f, 0.02f, 0.95f), Shadow);

        var bodyNode = Child(root, BodyName, Vector3.Zero);
        var figure = Child(bodyNode, Figure, FigureRest);
        Piece(figure, "Torso", Mesh.Box, V(0, 0.42f, 0), V(0.66f, 0.4f, 0.52f), body);
        Piece(figure, "Belly", Mesh.Sphere, V(0, 0.4f, 0.02f), V(0.76f, 0.56f, 0.62f), body);

        var head = Child(figure, Head, HeadRest);
        Piece(head, "Skull", Mesh.Sphere, V(0, 0.28f, 0), V(0.72f, 0.68f, 0.7f), body);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            string which = side < 0 ? "Left" : "Right";
            Piece(head, which + "Eye", Mesh.Sphere, V(0.13f * side, 0.32f, 0.29f), V(0.17f, 0.2f, 0.1f), EyeWhite);
            Piece(head, which + "Pupil", Mesh.Sphere, V(0.135f * side, 0.31f, 0.335f), V(0.09f, 0.11f, 0.05f), Pupil);
        }

        var leftArm = Child(figure, LeftArm, LeftArmRest);
        Piece(leftArm, "Hand", Mesh.Sphere, V(-0.03f, -0.12f, 0), V(0.2f, 0.3f, 0.2f), body);
        var rightArm = Child(figure, RightArm, RightArmRest);
        Piece(rightArm, "Hand", Mesh.Sphere, V(0.03f, -0.12f, 0), V(0.2f, 0.3f, 0.2f), body);

        var leftFoot = Child(figure, LeftFoot, LeftFootRest);
        Piece(leftFoot, "Boot", Mesh.Box, V(0, -0.13f, 0.04f), V(0.22f, 0.14f, 0.3f), Boots);
        var rightFoot = Child(figure, RightFoot, RightFootRest);
        Piece(rightFoot, "Boot", Mesh.Box, V(0, -0.13f, 0.04f), V(0.22f, 0.14f, 0.3f), Boots);
        return bodyNode;
    }

    /// <summary>Idle, Walk and Jump; the trigger of each name leads to its state.</summary>
    public static readonly AnimationMachine Machine = new AnimationMachine("Character", "Idle")
        .State(new AnimationState("Idle", 1.6f, loop: true, pose: IdlePose))
        .State(new AnimationState("Walk", 0.4f, loop: true, pose: WalkPose))
        .State(new AnimationState("Jump", 0.35f, loop: false, pose: JumpPose, next: "Idle"))
        .Trigger("Idle", "Idle")
        .Trigger("Walk", "Walk")
        .Trigger("Jump", "Jump");

    public const float JumpLength = 0.35f;

    /// <summary>Slow breathing: breathing in, the figure stretches a little and the head rises with it.</summary>
    private static void IdlePose(Animator a, float t)
    {
        float breath = MathF.Sin(t * MathF.Tau);
        Apply(a, lift: 0f, squash: -0.03f * breath, lean: 0f, headBob: 0.015f * breath, armSwing: 4f * breath, armRaise: 0f, footSwing: 0f);
    }

    /// <summary>One stride per clip: the feet swing in turn, the arms against them, and the figure bobs on each step.</summary>
    private static void WalkPose(Animator a, float t)
    {
        float stride = MathF.Sin(t * MathF.Tau);
        float bounce = MathF.Abs(MathF.Cos(t * MathF.Tau));
        Apply(a, lift: 0.06f * bounce, squash: -0.04f * bounce + 0.02f, lean: 6f, headBob: 0.02f * bounce, armSwing: 30f * stride,
            armRaise: 0f, footSwing: 32f * stride);
    }

    /// <summary>Crouch, stretch in the air with the arms up, land with a squash and settle.</summary>
    private static void JumpPose(Animator a, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float squash =
            t < 0.2f ? Mix(0f, 0.18f, t / 0.2f) :
            t < 0.55f ? Mix(0.18f, -0.16f, (t - 0.2f) / 0.35f) :
            t < 0.8f ? Mix(-0.16f, 0.12f, (t - 0.55f) / 0.25f) :
            Mix(0.12f, 0f, (t - 0.8f) / 0.2f);
        float air = MathF.Sin(Math.Clamp((t - 0.15f) / 0.7f, 0f, 1f) * MathF.PI);
        Apply(a, lift: 0f, squash: squash, lean: -4f * air, headBob: -0.03f * squash, armSwing: 0f, armRaise: 70f * air, footSwing: 14f * air);
    }

    /// <summary>
    /// Sets every bone from its rest pose, so that a state never leaves another's pose behind.
    /// A positive squash flattens the figure, a negative one stretches it (volume is roughly kept).
    /// </summary>
    private static void Apply(Animator a, float lift, float squash, float lean, float headBob, float armSwing, float armRaise, float footSwing)
    {
        if (a.Bone(Figure) is { } figure)
        {
            figure.LocalPosition = FigureRest + new Vector3(0f, lift, 0f);
            figure.LocalScale = new Vector3(1f + squash * 0.5f, 1f - squash, 1f + squash * 0.5f);
            figure.LocalRotation = AboutX(lean);
        }
        if (a.Bone(Head) is { } head) head.LocalPosition = HeadRest + new Vector3(0f, headBob, 0f);
        if (a.Bone(LeftArm) is { } leftArm)
            leftArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -armRaise * Deg) * AboutX(armSwing);
        if (a.Bone(RightArm) is { } rightArm)
            rightArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, armRaise * Deg) * AboutX(-armSwing);
        if (a.Bone(LeftFoot) is { } leftFoot) leftFoot.LocalRotation = AboutX(-footSwing);
        if (a.Bone(RightFoot) is { } rightFoot) rightFoot.LocalRotation = AboutX(footSwing);
    }

    private const float Deg = MathF.PI / 180f;

    private static Quaternion AboutX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Deg);

    private static float Mix(float from, float to, float k)
    {
        float s = k * k * (3f - 2f * k);
        return from + (to - from) * s;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position) =>
        parent.InScene ? SceneNode(name, parent, position) : Node(name, parent, position);
}

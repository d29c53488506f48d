using System.Numerics;

namespace Vornel.Platform.Tests;

/// <summary>Moving an object under a new parent while keeping its world placement, through chains that move, turn and scale.</summary>
public class WorldPlacementTests
{
    // With rects, every object gets a layout rectangle of its own anchors, pivot and size, which then owns its local position.
    static SceneObject Make(string name, SceneObject? parent, bool rects, int i, float seed)
    {
        var node = new SceneObject(name, parent);
        if (rects)
        {
            var rect = node.AddComponent<RectTransform>();
            rect.AnchorMin = new Vector2(0.1f * i, 0.25f);
            rect.AnchorMax = new Vector2(0.5f + 0.1f * i, 0.8f);
            rect.Pivot = new Vector2(0.3f, 0.6f + 0.05f * i);
            rect.SizeDelta = new Vector2(40 + 13 * i, 25 - seed);
        }
        return node;
    }

    static SceneObject Chain(string name, int depth, float seed, bool rects, SceneObject? parent = null)
    {
        SceneObject node = parent!;
        for (int i = 0; i < depth; i++)
        {
            node = Make(name + i, parent, rects, i, seed);
            node.LocalPosition = new Vector3(seed * (i + 1), -3.25f * i + seed, 0.5f * i);
            node.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.1f * i * seed, 0.2f * i, 0.37f * (i + seed));
            node.LocalScale = new Vector3(1.5f + 0.25f * i, seed == 0 ? 0 : 0.75f * seed, 2f - 0.1f * i);
            parent = node;
        }
        return node;
    }

    // Depth and seed of each side's chain, how deep a chain both hang from (0: none, each its own root) and whether
    // every object has a layout rectangle.
    public static TheoryData<int, float, int, float, int, bool> Moves => new()
    {
        { 1, 0.5f, 1, 1.7f, 0, false },
        { 4, 1.3f, 3, -0.6f, 0, false },
        { 5, -2.1f, 0, 0f, 0, false },   // to the scene root
        { 2, 0.9f, 4, 0f, 0, false },    // a parent with a zero scale: divisions give 0
        { 2, 0.8f, 1, 1.4f, 3, false },  // between two branches of one turned, scaled tree
        { 1, 0.6f, 0, 0f, 2, false },    // to the shared ancestor itself
        { 2, 1.2f, 2, -0.7f, 2, true },  // the same with layout rectangles all the way
        { 3, 0.4f, 0, 0f, 0, true },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Keeping_the_world_placement_sets_what_the_world_setters_would(int fromDepth, float fromSeed, int toDepth, float toSeed, int sharedDepth, bool rects)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var shared = sharedDepth == 0 ? null : Chain("s", sharedDepth, 1.9f, rects);
        var from = Chain("a", fromDepth, fromSeed, rects, shared);
        var to = toDepth == 0 ? shared : Chain("b", toDepth, toSeed, rects, shared);
        var moved = Make("moved", from, rects, 2, 0.3f);
        var twin = Make("twin", from, rects, 2, 0.3f);
        moved.LocalPosition = new Vector3(7, -2, 1);
        moved.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 1.1f);
        moved.LocalScale = new Vector3(0.5f, 3, 1);
        (twin.LocalPosition, twin.LocalRotation, twin.LocalScale) = (moved.LocalPosition, moved.LocalRotation, moved.LocalScale);

        moved.SetParent(to, keepWorldPlacement: true);

        // The twin is moved by the public world setters, read before and written after the move.
        var (position, rotation, scale) = (twin.Position, twin.Rotation, twin.LossyScale);
        twin.SetParent(to, keepWorldPlacement: false);
        var parentScale = to?.LossyScale ?? Vector3.One;
        static float Divide(float a, float b) => b == 0 ? 0 : a / b;
        twin.LocalScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        twin.Rotation = rotation;
        twin.Position = position;

        Assert.Equal(twin.LocalPosition, moved.LocalPosition);
        Assert.Equal(twin.LocalRotation, moved.LocalRotation);
        Assert.Equal(twin.LocalScale, moved.LocalScale);
    }
}

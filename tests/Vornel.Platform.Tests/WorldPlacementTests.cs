using System.Numerics;

namespace Vornel.Platform.Tests;

/// <summary>Moving an object under a new parent while keeping its world placement, through chains that move, turn and scale.</summary>
public class WorldPlacementTests
{
    static SceneObject Chain(string name, int depth, float seed)
    {
        SceneObject? parent = null;
        SceneObject node = null!;
        for (int i = 0; i < depth; i++)
        {
            node = new SceneObject(name + i, parent)
            {
                LocalPosition = new Vector3(seed * (i + 1), -3.25f * i + seed, 0.5f * i),
                LocalRotation = Quaternion.CreateFromYawPitchRoll(0.1f * i * seed, 0.2f * i, 0.37f * (i + seed)),
                LocalScale = new Vector3(1.5f + 0.25f * i, seed == 0 ? 0 : 0.75f * seed, 2f - 0.1f * i),
            };
            parent = node;
        }
        return node;
    }

    public static TheoryData<int, float, int, float> Moves => new()
    {
        { 1, 0.5f, 1, 1.7f },
        { 4, 1.3f, 3, -0.6f },
        { 5, -2.1f, 0, 0f },   // to the scene root
        { 2, 0.9f, 4, 0f },    // a parent with a zero scale: divisions give 0
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Keeping_the_world_placement_sets_what_the_world_setters_would(int fromDepth, float fromSeed, int toDepth, float toSeed)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var from = Chain("a", fromDepth, fromSeed);
        var to = toDepth == 0 ? null : Chain("b", toDepth, toSeed);
        var moved = new SceneObject("moved", from) { LocalPosition = new Vector3(7, -2, 1), LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 1.1f), LocalScale = new Vector3(0.5f, 3, 1) };
        var twin = new SceneObject("twin", from) { LocalPosition = moved.LocalPosition, LocalRotation = moved.LocalRotation, LocalScale = moved.LocalScale };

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

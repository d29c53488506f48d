using System.Numerics;
using Vornel.Platform;
using Vornel.Tests.DragDrop;

namespace Vornel.Tests.Robustness;

/// <summary>
/// Two or three pointers pressing one element at once, on the gallery's picture and on a unit of the board:
/// the first pointer to drag carries it, the others take nothing, and whatever the order of the releases the
/// element ends in the container the first pointer let go over, or back where it started.
/// </summary>
public class SeveralPointersTests
{
    static readonly int[] Ids = [EventSystem.MousePointerId, 1, 2];

    // surface, pointers, the first pointer lets go over the other container, the others let go first
    public static TheoryData<string, int, bool, bool> Cases()
    {
        var data = new TheoryData<string, int, bool, bool>();
        foreach (var surface in new[] { "gallery", "board" })
            foreach (var pointers in new[] { 2, 3 })
                foreach (var onTarget in new[] { true, false })
                    foreach (var othersFirst in new[] { true, false })
                        data.Add(surface, pointers, onTarget, othersFirst);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_pointer_carries_the_element_and_it_ends_in_a_container(string surface, int pointers, bool onTarget, bool othersFirst)
    {
        using var world = surface == "gallery" ? (Surface)new GallerySurface() : new BoardSurface();
        var start = world.Container;
        var element = world.Element;
        var from = PointerSimulator.CenterOf(element);
        var target = PointerSimulator.CenterOf(world.Target);
        var outside = new Vector2(5, 5);
        var pointer = world.Pointer;

        // Every pointer presses the element before the first one moves: each press finds it.
        for (int p = 0; p < pointers; p++)
            pointer.Press(Ids[p], from + new Vector2(p * 4, 0));
        world.Host.RunFrames(1);
        pointer.MoveTo(Ids[0], from + new Vector2(60, 40));
        world.Host.RunFrames(1);
        // The others pull it elsewhere.
        for (int p = 1; p < pointers; p++)
        {
            pointer.MoveTo(Ids[p], from + new Vector2(0, 80));
            pointer.MoveTo(Ids[p], p == 1 ? outside : target);
        }
        world.Host.RunFrames(1);
        pointer.MoveTo(Ids[0], onTarget ? target : outside);
        world.Host.RunFrames(1);

        if (othersFirst)
        {
            for (int p = 1; p < pointers; p++)
                pointer.Release(Ids[p]);
            world.Host.RunFrames(1);
            pointer.Release(Ids[0]);
        }
        else
        {
            pointer.Release(Ids[0]);
            world.Host.RunFrames(1);
            for (int p = 1; p < pointers; p++)
                pointer.Release(Ids[p]);
        }
        world.Host.RunFrames(30);

        Assert.Same(onTarget ? world.Target : start, world.ContainerOf(element));
        Assert.True(Vector3.Distance(element.LocalPosition, Vector3.Zero) < 0.5f, "the element is not centred in its container");
        Assert.Null(Invariants.Check());
    }

    abstract class Surface : IDisposable
    {
        public abstract HeadlessHost Host { get; }
        public abstract PointerSimulator Pointer { get; }
        public abstract SceneObject Element { get; }
        public abstract SceneObject Container { get; }
        public abstract SceneObject Target { get; }

        public SceneObject? ContainerOf(SceneObject element) => element.Parent;

        public abstract void Dispose();
    }

    sealed class GallerySurface : Surface
    {
        readonly HeadlessHost host = GameHost.Create();

        public GallerySurface()
        {
            host.Boot(GalleryScene.Name, GalleryScene.Build);
            Pointer = new PointerSimulator(host);
            host.RunFrames(1);
        }

        public override HeadlessHost Host => host;
        public override PointerSimulator Pointer { get; }
        public override SceneObject Element => SceneFinder.FindObject("Draggable")!;
        public override SceneObject Container => SceneFinder.FindObject("SlotA")!;
        public override SceneObject Target => SceneFinder.FindObject("SlotB")!;

        public override void Dispose() => host.Dispose();
    }

    sealed class BoardSurface : Surface
    {
        readonly BoardStage stage = new();
        readonly Mob unit;

        public BoardSurface()
        {
            unit = stage.Draft();
            stage.Host.RunFrames(2);
        }

        public override HeadlessHost Host => stage.Host;
        public override PointerSimulator Pointer => stage.Pointer;
        public override SceneObject Element => unit.SceneObject;
        public override SceneObject Container => stage.Slot(1);
        public override SceneObject Target => stage.CellView(2, 4).SceneObject;

        public override void Dispose() => stage.Dispose();
    }
}

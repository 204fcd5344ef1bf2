using System.Numerics;
using Quellspire.Engine;
using Quellspire.Testing;

namespace Quellspire.Engine.Tests;

/// <summary>Faults found in review of pointer dispatch.</summary>
public class ReviewPointerTests
{
    private sealed class Dragger : Component
    {
        public int drags;
        public override void OnBeginDrag(PointerEventData e) { }
        public override void OnDrag(PointerEventData e) => drags++;
        public override void OnEndDrag(PointerEventData e) { }
    }

    private static GameObject Box(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>();
        return go;
    }

    [Fact]
    public void Dragging_over_colliders_allocates_nothing_per_frame()
    {
        var h = new Harness(new SceneCatalog().Add("P", _ => { }));
        h.Load("P");
        new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var dragged = Box("Dragged", new Vector3(0, 0, 5)).AddComponent<Dragger>();
        Box("Behind", new Vector3(0, 0, 8));
        var rt = h.Runtime;
        var at = h.ScreenPointOf(dragged.gameObject);

        void Frame(TouchPhase phase, Vector2 p)
        {
            rt.Input.BeginFrame(rt.Screen);
            rt.Input.AddTouch(new Touch { fingerId = 0, position = p, phase = phase });
            rt.Pointer.Dispatch();
        }

        Frame(TouchPhase.Began, at);
        for (int i = 1; i <= 20; i++) Frame(TouchPhase.Moved, at + new Vector2(i * 2, 0)); // past the threshold, warmed up
        Assert.True(dragged.drags > 0, "the drag must be live");
        int dragsBefore = dragged.drags;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame(TouchPhase.Moved, at + new Vector2(40 + (i % 2), 0));
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(dragsBefore + 100, dragged.drags);
        Assert.Equal(0, bytes);
    }
}

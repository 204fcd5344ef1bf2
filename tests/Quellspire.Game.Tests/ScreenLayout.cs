using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Tests;

/// <summary>
/// What a player sees of a puzzle on a window: standing before its pieces (stepping back until they
/// fit, as a player would), every piece must project inside the window, clear of every box the
/// screen's UI draws, and take a tap at its middle; and no two texts on the screen may overlap.
/// </summary>
internal static class ScreenLayout
{
    public static readonly (int width, int height)[] Shapes = [(540, 1170), (1280, 720), (900, 700)];
    private const float NearestStand = 0.7f, FarthestStand = 3.4f;

    /// <summary>
    /// The screen rectangle of what is drawn of an object (its meshes' boxes; its collider when its
    /// meshes are merged away), pixels from the bottom-left, or null when part of it is behind the camera.
    /// </summary>
    public static Rect? ScreenRect(Camera cam, GameObject piece)
    {
        Vector2 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
        bool Add(Vector3 min, Vector3 max, Matrix4x4 toWorld)
        {
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                var s = cam.WorldToScreenPoint(Vector3.Transform(corner, toWorld));
                if (s.Z <= 0) return false;
                lo = Vector2.Min(lo, new Vector2(s.X, s.Y));
                hi = Vector2.Max(hi, new Vector2(s.X, s.Y));
            }
            return true;
        }
        if (piece.transform is RectTransform rt)
        {
            // A world canvas's element: its rectangle in its own plane.
            var rect = rt.rect;
            return Add(new Vector3(rect.xMin, rect.yMin, 0), new Vector3(rect.xMax, rect.yMax, 0), rt.localToWorldMatrix) ? Rect.MinMax(lo, hi) : null;
        }
        bool any = false;
        foreach (var r in piece.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.gameObject.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh) continue;
            var (min, max) = mesh.primitive switch
            {
                PrimitiveType.Cylinder or PrimitiveType.Capsule => (new Vector3(-0.5f, -1, -0.5f), new Vector3(0.5f, 1, 0.5f)),
                PrimitiveType.Quad => (new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0)),
                not null => (new Vector3(-0.5f), new Vector3(0.5f)),
                null => (mesh.vertices.Aggregate(new Vector3(float.PositiveInfinity), Vector3.Min), mesh.vertices.Aggregate(new Vector3(float.NegativeInfinity), Vector3.Max)),
            };
            if (mesh.primitive == null && mesh.vertices.Length == 0) continue;
            if (!Add(min, max, r.transform.localToWorldMatrix)) return null;
            any = true;
        }
        if (!any)
        {
            var col = piece.GetComponent<Collider>() ?? piece.GetComponentInChildren<Collider>()
                ?? throw new InvalidOperationException($"{piece.name} has neither a mesh nor a collider.");
            var (min, max) = col.worldBounds;
            if (!Add(min, max, Matrix4x4.Identity)) return null;
        }
        return Rect.MinMax(lo, hi);
    }

    private static bool Overlap(Rect a, Rect b, float slack = 1f) =>
        a.xMin < b.xMax - slack && b.xMin < a.xMax - slack && a.yMin < b.yMax - slack && b.yMin < a.yMax - slack;

    /// <summary>The boxes the screen's UI draws now (screen canvases, visible), with their object's name; full-window panels left out.</summary>
    public static List<(string name, Rect box)> UiBoxes(Testing.Harness h)
    {
        var list = h.RenderUi();
        var boxes = new List<(string, Rect)>();
        float screen = h.Runtime.Screen.width * (float)h.Runtime.Screen.height;
        foreach (var item in list.items)
        {
            if (item.worldSpace || item.color.a < 0.05f) continue;
            var box = item.kind == UiDrawKind.Text ? TextBox(list, item) : item.bounds;
            if (box is not { } b || b.width * b.height > 0.8f * screen) continue;
            boxes.Add((item.graphic.gameObject.name, b));
        }
        return boxes;
    }

    /// <summary>Where a text's glyphs are (the union of its runs' boxes), or null when it shows nothing.</summary>
    private static Rect? TextBox(UiRenderList list, UiDrawItem item)
    {
        Vector2 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
        bool any = false;
        for (int i = item.firstRun; i < item.firstRun + item.runCount; i++)
        {
            var r = list.runs[i];
            if (string.IsNullOrWhiteSpace(r.text)) continue;
            any = true;
            foreach (var p in new[] { r.topLeft, r.topLeft + r.right * r.width, r.topLeft + r.down * r.height, r.topLeft + r.right * r.width + r.down * r.height })
            {
                lo = Vector2.Min(lo, new Vector2(p.X, p.Y));
                hi = Vector2.Max(hi, new Vector2(p.X, p.Y));
            }
        }
        return any ? Rect.MinMax(lo, hi) : null;
    }

    /// <summary>The drawn screen texts with their glyphs' boxes (pixels).</summary>
    public static List<(string name, Rect box)> DrawnTexts(Testing.Harness h)
    {
        var list = h.RenderUi();
        var texts = new List<(string name, Rect box)>();
        foreach (var item in list.items)
            if (!item.worldSpace && item.kind == UiDrawKind.Text && item.color.a >= 0.05f && TextBox(list, item) is { } b) texts.Add((item.graphic.gameObject.name, b));
        return texts;
    }

    /// <summary>Pairs of drawn screen texts whose glyphs overlap.</summary>
    public static List<string> OverlappingTexts(Testing.Harness h)
    {
        var texts = DrawnTexts(h);
        var found = new List<string>();
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                if (Overlap(texts[i].box, texts[j].box, 2f)) found.Add($"{texts[i].name} {texts[i].box} / {texts[j].name} {texts[j].box}");
        return found;
    }

    /// <summary>
    /// At each window shape: stands before the pieces (toward <paramref name="towardPlayer"/> from
    /// their middle, the phone at its height, looking at them), nearest first, and steps back as a
    /// player would until all of them project inside the window clear of the screen's UI and take a
    /// tap at their middle; the texts on the screen must not overlap there. Returns the problems
    /// found at the farthest spot when no spot does (empty when the puzzle reads).
    /// </summary>
    public static List<string> Check(WorldWalk w, IReadOnlyList<GameObject> pieces, Vector3 towardPlayer, string what)
    {
        var h = w.h;
        var problems = new List<string>();
        foreach (var (width, height) in Shapes)
        {
            h.SetScreen(width, height);
            h.Step(2);
            var middle = pieces.Aggregate(Vector3.Zero, (s, p) => s + p.transform.position) / pieces.Count;
            var origin = h.AROrigin;
            var pose = h.DevicePose;
            var away = Vector3.Normalize(new Vector3(towardPlayer.X, 0, towardPlayer.Z));
            List<string> found = [];
            string shape = $"{what} at {width}x{height}";
            for (float d = NearestStand; d <= FarthestStand + 1e-3f; d += 0.1f)
            {
                var stand = origin.WorldToSession(middle + away * d);
                stand.Y = pose.sessionPosition.Y;
                pose.SetPose(stand, 0, 0);
                h.LookAt(origin.WorldToSession(middle));
                h.Step(2);
                found = Problems(h, pieces, width, height, $"{shape} from {d:0.0} m");
                if (found.Count == 0) break;
            }
            problems.AddRange(found);
        }
        h.SetScreen(Shapes[0].width, Shapes[0].height);
        h.Step();
        return problems;
    }

    private static List<string> Problems(Testing.Harness h, IReadOnlyList<GameObject> pieces, int width, int height, string where)
    {
        var problems = new List<string>();
        var cam = h.Runtime.MainCamera!;
        var boxes = UiBoxes(h);
        foreach (var piece in pieces)
        {
            if (ScreenRect(cam, piece) is not { } r || r.xMin < 0 || r.yMin < 0 || r.xMax > width || r.yMax > height)
            {
                problems.Add($"{where}: {piece.name} is not whole in the window ({ScreenRect(cam, piece)})");
                continue;
            }
            foreach (var (name, box) in boxes)
                if (Overlap(r, box)) problems.Add($"{where}: {piece.name} is under the UI's {name}");
            var hit = h.Runtime.Pointer.Pick(r.center, out _);
            if (hit == null || !(hit == piece || hit.transform.IsChildOf(piece.transform) || piece.transform.IsChildOf(hit.transform)))
                problems.Add($"{where}: a tap at the middle of {piece.name} reaches {hit?.name ?? "nothing"}");
        }
        foreach (var pair in OverlappingTexts(h)) problems.Add($"{where}: texts overlap: {pair}");
        return problems;
    }
}

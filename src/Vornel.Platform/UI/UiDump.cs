using System.Numerics;
using System.Text.Json;

namespace Vornel.Platform;

/// <summary>
/// Writes what the interface shows as JSON, for tests and tools outside the game: every element of
/// every canvas with its path of names, components, effective flags, window rectangle (pixels, origin
/// top left) and label text. The file is replaced atomically (written aside, then renamed).
/// A rectangle that is not finite (NaN or infinite) is written with null numbers,
/// and one error line names the element the first time.
/// </summary>
public sealed class UiDump(string path, int everyFrames = 10)
{
    // Elements whose rectangle was reported as not finite, so a dump every few frames says it once.
    readonly HashSet<int> reported = [];

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public void WriteIfDue(long frame)
    {
        if (frame == 1 || frame % Math.Max(everyFrames, 1) == 0)
            Write(frame);
    }

    public void Write(long frame)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var temporary = Path + ".tmp";
            File.WriteAllBytes(temporary, ToJson(frame, reported));
            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[UiDump] -> Could not write " + Path + ": " + e.Message);
        }
        catch (Exception e)
        {
            // The dump is for tools outside the game; whatever breaks it must not end the game.
            Log.Error("[UiDump] -> Could not describe the interface for " + Path + ": " + e);
        }
    }

    /// <summary>Describes the interface; a rectangle that is not finite is reported once per call.</summary>
    public static byte[] ToJson(long frame) => ToJson(frame, []);

    static byte[] ToJson(long frame, HashSet<int> reported)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WriteStartObject("window");
            w.WriteNumber("w", Screen.Width);
            w.WriteNumber("h", Screen.Height);
            w.WriteEndObject();
            w.WriteStartArray("elements");
            var registry = UiRegistry.Current;
            if (registry is not null)
            {
                int order = 0;
                foreach (var canvas in registry.Canvases)
                {
                    if (canvas.IsDestroyed || !canvas.IsRoot)
                        continue;
                    var visitor = new DumpVisitor(w, canvas.ScreenOffset, canvas.ScaleFactor, reported);
                    UiWalker.Walk(canvas, ref visitor, includeInactive: true, ref order);
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    readonly struct DumpVisitor(Utf8JsonWriter w, Vector2 offset, float scale, HashSet<int> reported) : IUiVisitor
    {
        public void Visit(in UiElement e)
        {
            var o = e.Object;
            w.WriteStartObject();
            w.WriteNumber("id", o.InstanceId);
            w.WriteString("name", o.Name);
            w.WriteString("path", o.Path);
            w.WriteStartArray("components");
            foreach (var c in o.Components)
                if (!c.IsDestroyed)
                    w.WriteStringValue(c.GetType().Name);
            w.WriteEndArray();
            w.WriteBoolean("active", e.Active);

            var r = e.Rect;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            bool finite = true;
            foreach (var corner in (ReadOnlySpan<Vector2>)[r.Min, new Vector2(r.X + r.Width, r.Y), r.Max, new Vector2(r.X, r.Y + r.Height)])
            {
                var p = e.Placement.TransformPoint(new Vector3(corner, 0));
                var s = offset + new Vector2(p.X, p.Y) * scale;
                // One number that is not finite spreads to both axes through the placement's matrix.
                finite &= float.IsFinite(s.X) && float.IsFinite(s.Y);
                min = Vector2.Min(min, s);
                max = Vector2.Max(max, s);
            }
            w.WriteStartObject("rect");
            // Widths in doubles: two far corners of floats can be further apart than a float holds.
            Number("x", finite, min.X);
            Number("y", finite, min.Y);
            Number("w", finite, (double)max.X - min.X);
            Number("h", finite, (double)max.Y - min.Y);
            w.WriteEndObject();
            if (!finite && reported.Add(o.InstanceId))
            {
                Log.Error("[UiDump] -> " + o.Path + " has a rectangle that is not finite (x " + Text(r.X) + ", y " + Text(r.Y) + ", w " + Text(r.Width) + ", h " + Text(r.Height)
                    + " in its canvas, or a placement that is not); its rectangle is written as null numbers", o);
            }

            var text = o.GetComponent<Text>();
            if (text is null)
                w.WriteNull("text");
            else
                w.WriteString("text", text.Value);
            var button = o.GetComponent<Button>();
            w.WriteBoolean("interactable", e.Interactable && (button is null || button.Interactable));
            w.WriteBoolean("blocksHits", e.BlocksRaycasts);
            w.WriteEndObject();
        }

        static string Text(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

        void Number(string name, bool finite, double v)
        {
            if (finite && double.IsFinite(v))
                w.WriteNumber(name, Math.Round(v, 2));
            else
                w.WriteNull(name);
        }
    }
}

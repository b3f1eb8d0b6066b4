using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pucker.Engine;

namespace Pucker.Editing;

/// <summary>The JSON side of editing: text in and out, paths to nodes, values written the way people write them.</summary>
public static class EditJson
{
    static readonly JsonSerializerOptions writeOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly JsonNodeOptions nodeOptions = new() { PropertyNameCaseInsensitive = false };
    static readonly JsonDocumentOptions readOptions = new() { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 256 };

    public static JsonObject Parse(string json) =>
        JsonNode.Parse(json, nodeOptions, readOptions) as JsonObject ?? throw new FormatException("a template is a JSON object");

    /// <summary>Compact text: what is kept for undo and handed to the loader.</summary>
    public static string Compact(JsonNode node) => node.ToJsonString(writeOptions);

    /// <summary>The file's text: the content formatter's form.</summary>
    public static string FileText(JsonNode node) => ContentFormat.Format(Compact(node));

    /// <summary>The node at a loader path such as "$.children[2].children[0]", or none.</summary>
    public static JsonObject? At(JsonObject root, string path)
    {
        if (path == "$") return root;
        JsonNode? cur = root;
        int i = 1;
        while (i < path.Length && cur != null)
        {
            if (path[i] == '.')
            {
                int end = path.IndexOfAny(['.', '['], i + 1);
                if (end < 0) end = path.Length;
                cur = (cur as JsonObject)?[path[(i + 1)..end]];
                i = end;
            }
            else if (path[i] == '[')
            {
                int end = path.IndexOf(']', i);
                if (end < 0) return null;
                int n = int.Parse(path.AsSpan(i + 1, end - i - 1), CultureInfo.InvariantCulture);
                cur = cur is JsonArray a && n < a.Count ? a[n] : null;
                i = end + 1;
            }
            else return null;
        }
        return cur as JsonObject;
    }

    /// <summary>The array holding the node at path, and its place there; none for the root.</summary>
    public static (JsonArray list, int index)? Slot(JsonObject root, string path)
    {
        if (!path.EndsWith(']')) return null;
        int open = path.LastIndexOf('[');
        int n = int.Parse(path.AsSpan(open + 1, path.Length - open - 2), CultureInfo.InvariantCulture);
        int dot = path.LastIndexOf('.', open);
        var parent = At(root, path[..dot]);
        return parent?[path[(dot + 1)..open]] is JsonArray list && n < list.Count ? (list, n) : null;
    }

    /// <summary>A number as people write it: four decimals at most, no minus zero.</summary>
    public static JsonNode Number(double v)
    {
        double r = Math.Round(v, 4);
        if (r == 0) r = 0;
        if (r == Math.Floor(r) && Math.Abs(r) < 1e9) return JsonValue.Create((long)r);
        return JsonValue.Create(r);
    }

    public static JsonArray Vector(Vector3 v) => [Number(v.X), Number(v.Y), Number(v.Z)];

    public static JsonArray Vector(Vector2 v) => [Number(v.X), Number(v.Y)];

    public static JsonNode Colour(Color c)
    {
        static int B(float f) => Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        string text = "#" + B(c.r).ToString("X2", CultureInfo.InvariantCulture) + B(c.g).ToString("X2", CultureInfo.InvariantCulture)
            + B(c.b).ToString("X2", CultureInfo.InvariantCulture) + (c.a < 1f ? B(c.a).ToString("X2", CultureInfo.InvariantCulture) : "");
        return JsonValue.Create(text);
    }

    public static Vector3? ReadVector(JsonNode? node)
    {
        if (node is not JsonArray { Count: 3 } a) return null;
        try
        {
            return new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>());
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
        {
            return null;
        }
    }

    /// <summary>Every string in the tree, rewritten by map (null keeps it).</summary>
    public static void RewriteStrings(JsonNode? node, Func<string, string?> map)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).ToList())
                {
                    if (o[key] is JsonValue v && v.TryGetValue<string>(out var s))
                    {
                        if (map(s) is { } t) o[key] = t;
                    }
                    else RewriteStrings(o[key], map);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    if (a[i] is JsonValue v && v.TryGetValue<string>(out var s))
                    {
                        if (map(s) is { } t) a[i] = t;
                    }
                    else RewriteStrings(a[i], map);
                }
                break;
        }
    }

    /// <summary>Whether any string in the tree satisfies the test.</summary>
    public static bool AnyString(JsonNode? node, Func<string, bool> test)
    {
        bool found = false;
        RewriteStrings(node?.DeepClone(), s =>
        {
            found |= test(s);
            return null;
        });
        return found;
    }

    /// <summary>Whether a reference names this object path or something under it ("@D01/Boy" names "@D01/Boy/Head#X").</summary>
    public static bool Names(string reference, string objectReference) =>
        reference == objectReference || reference.StartsWith(objectReference + "/", StringComparison.Ordinal)
        || reference.StartsWith(objectReference + "#", StringComparison.Ordinal);
}

/*
 * Produces damaged copies of byte arrays and JSON trees for loader tests, leaving the caller's
 * input unchanged so that it can be reused. Every choice is drawn from one seeded Random, so the
 * same calls in the same order give the same results, and an added or removed draw changes all
 * that follow. Json lists the nodes of its copy with Collect, picks one, and edits it directly or
 * through ReplaceValue, which takes new content from AnyValue.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace MergeMarch.Game.Tests.Reliability;

/// <summary>Seeded damage for fuzzing loaders: byte-level edits of any input, and edits of a JSON tree that keep it parseable.</summary>
public sealed class Mutator(int seed)
{
    readonly Random _rng = new(seed);

    public int Next(int max) => _rng.Next(max);

    public byte[] RandomBytes(int maxLength)
    {
        // The upper bound of Next is exclusive, so the + 1 allows the full maxLength; length 0 is
        // possible too.
        var b = new byte[_rng.Next(maxLength + 1)];
        _rng.NextBytes(b);
        return b;
    }

    /// <summary>One to four edits: bit flips, byte sets, cuts, inserted runs, duplicated slices, JSON-ish tokens.</summary>
    public byte[] Bytes(byte[] input)
    {
        var b = new List<byte>(input);
        int edits = 1 + _rng.Next(4);
        string[] tokens = ["{", "}", "[", "]", "\"", ",", ":", "null", "true", "-1", "1e309", "NaN", "\\u0000", "\"\\ud800\"", "{}", "[]"];
        for (int e = 0; e < edits; e++)
        {
            int at = b.Count == 0 ? 0 : _rng.Next(b.Count);
            // When the list is empty, the guarded cases fail and fall to default, where
            // RemoveRange(0, 0) does nothing. Otherwise default cuts off everything from the
            // chosen position.
            switch (_rng.Next(6))
            {
                case 0 when b.Count > 0: b[at] ^= (byte)(1 << _rng.Next(8)); break;
                case 1 when b.Count > 0: b[at] = (byte)_rng.Next(256); break;
                case 2 when b.Count > 0: b.RemoveRange(at, Math.Min(b.Count - at, 1 + _rng.Next(16))); break;
                case 3: b.InsertRange(at, Encoding.UTF8.GetBytes(tokens[_rng.Next(tokens.Length)])); break;
                case 4 when b.Count > 0:
                    int len = Math.Min(b.Count - at, 1 + _rng.Next(32));
                    // GetRange makes a separate list, so the slice stays intact even when it is
                    // inserted inside its own source range.
                    b.InsertRange(_rng.Next(b.Count), b.GetRange(at, len));
                    break;
                default: b.RemoveRange(at, b.Count - at); break;
            }
        }
        return b.ToArray();
    }

    /// <summary>A parseable copy of the tree with one to three edits: values of another kind, dropped or unknown members, renamed keys.</summary>
    public JsonNode Json(JsonNode root)
    {
        var copy = root.DeepClone();
        int edits = 1 + _rng.Next(3);
        for (int e = 0; e < edits; e++)
        {
            var nodes = new List<JsonNode>();
            // Collected again for each edit, because the previous one may have detached or added
            // nodes. The root is not null, so the list has at least one entry.
            Collect(copy, nodes);
            var target = nodes[_rng.Next(nodes.Count)];
            switch (_rng.Next(5))
            {
                case 0 or 1: ReplaceValue(target); break;
                case 2: if (target is JsonObject o && o.Count > 0) o.Remove(o.ElementAt(_rng.Next(o.Count)).Key); else ReplaceValue(target); break;
                case 3: if (target is JsonObject u) u["x" + _rng.Next(100)] = AnyValue(); else ReplaceValue(target); break;
                default:
                    if (target is JsonObject r && r.Count > 0)
                    {
                        var (key, value) = r.ElementAt(_rng.Next(r.Count));
                        // Removal must come first, since a node that still has a parent cannot be
                        // added again. "Coins" becomes "Coin" and "a" becomes "a_"; a member
                        // already under the new name is replaced.
                        r.Remove(key);
                        r[key.Length > 1 ? key[..^1] : key + "_"] = value;
                    }
                    else ReplaceValue(target);
                    break;
            }
        }
        return copy;
    }

    static void Collect(JsonNode? n, List<JsonNode> into)
    {
        if (n is null) return;
        into.Add(n);
        if (n is JsonObject o) foreach (var (_, v) in o) Collect(v, into);
        else if (n is JsonArray a) foreach (var v in a) Collect(v, into);
    }

    void ReplaceValue(JsonNode target)
    {
        // The root has no parent and is left alone, so an edit may change nothing.
        var parent = target.Parent;
        if (parent is JsonObject o) o[target.GetPropertyName()] = AnyValue();
        else if (parent is JsonArray a) a[target.GetElementIndex()] = AnyValue();
    }

    /// <summary>
    /// Builds a new node per call, as a node can have only one parent. The numbers are finite, so
    /// the tree can be written as JSON, though 1e300 is beyond the range of float.
    /// </summary>
    JsonNode? AnyValue() => _rng.Next(12) switch
    {
        0 => null,
        1 => JsonValue.Create(_rng.Next(2) == 0),
        2 => JsonValue.Create(_rng.Next(int.MinValue, int.MaxValue)),
        3 => JsonValue.Create(_rng.NextDouble() * 1e6 - 5e5),
        4 => JsonValue.Create(1e300),
        5 => JsonValue.Create(""),
        6 => JsonValue.Create("Tool" + _rng.Next(30)),
        7 => JsonValue.Create("../" + _rng.Next(9)),
        8 => new JsonArray(JsonValue.Create(1), JsonValue.Create("a"), null),
        9 => new JsonObject { ["template"] = "Nope" + _rng.Next(5) },
        10 => new JsonArray(),
        _ => new JsonObject(),
    };
}

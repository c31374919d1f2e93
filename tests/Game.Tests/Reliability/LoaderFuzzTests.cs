/*
 * Feeds damaged bytes to the preference store, the content library and the asset pack service, and
 * fails on any outcome other than a load or the loader's own kind of error. Each test keeps the
 * good bytes, picks a target and a kind of damage from the case number, writes the input to disk
 * and loads it through the normal entry points. Unexpected exceptions are rethrown as test
 * failures that carry the case number and the start of the input. Cases share folders within a
 * test, so each one has to clear or restore the files it touches.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using MergeMarch.Engine;
using Tallmoor;

namespace MergeMarch.Game.Tests.Reliability;

/// <summary>
/// The three loaders of player and shipped data fed random and mutated inputs, a bounded number of seeded cases each.
/// Only each loader's defined failure may come out: preferences never throw (defaults or backup, with an error);
/// content throws <see cref="ContentException"/>; asset packs give none with an error, and the pack loader's
/// synchronous load raises <see cref="InvalidOperationException"/> for a pack that did not load.
/// </summary>
public sealed class LoaderFuzzTests : IDisposable
{
    /// <summary>
    /// Used by the preferences test; the other two work in a ContentCopy of their own.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("mm-rel-fuzz-").FullName;
    readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Shows at most 400 bytes. Bytes that are not valid UTF-8 print as replacement characters, so
    /// the text may differ from the real input.
    /// </summary>
    static string Case(int i, byte[] input) => $"case {i}: {Encoding.UTF8.GetString(input[..Math.Min(input.Length, 400)])}";

    // ---- preferences ----

    /// <summary>A file with a valid checksum over the given payload bytes, so the decoder itself is reached.</summary>
    static byte[] Sealed(byte[] payload) =>
        [.. Encoding.UTF8.GetBytes("{\"format\":1,\"checksum\":\"sha256:" + Convert.ToHexStringLower(SHA256.HashData(payload)) + "\",\"values\":"),
         .. payload, (byte)'}'];

    [Fact]
    public void Preferences_from_any_bytes_load_without_throwing_and_hold_only_known_kinds()
    {
        var s = new FilePreferenceStore(_data);
        Progress.WriteSample(s);
        // A non-ASCII string and a NaN join the sample so that mutations also start from values
        // that are awkward to encode.
        s.SetString("name", "Zoë");
        s.SetFloat("nan", float.NaN);
        s.Close();
        var path = Path.Combine(_data, FilePreferenceStore.DefaultFileName);
        var good = File.ReadAllBytes(path);
        // Takes only the "values" object out of the saved file, so that it can be mutated and then
        // sealed again with a matching checksum.
        var payload = JsonNode.Parse(JsonDocument.Parse(good).RootElement.GetProperty("values").GetRawText())!;
        var m = new Mutator(7001);

        for (int i = 0; i < 1500; i++)
        {
            // The remainder picks the damage: case 4 gives random bytes, 5 a mutated whole file, 6
            // mutated payload bytes and 7 a payload mutated as JSON. The last two are sealed after
            // the mutation; otherwise the checksum would stop them before their values were
            // decoded.
            byte[] input = (i % 4) switch
            {
                0 => m.RandomBytes(300),
                1 => m.Bytes(good),
                2 => Sealed(m.Bytes(Encoding.UTF8.GetBytes(payload.ToJsonString()))),
                _ => Sealed(Encoding.UTF8.GetBytes(m.Json(payload).ToJsonString())),
            };
            // Clears everything, since a backup or a kept damaged copy from the previous case
            // could change what this one loads.
            foreach (var f in Directory.GetFiles(_data)) File.Delete(f);
            File.WriteAllBytes(path, input);
            _log.Lines.Clear();

            FilePreferenceStore loaded;
            try { loaded = new FilePreferenceStore(_data); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"{Case(i, input)}\nthrew {e}"); }

            // An empty store passes, because falling back to defaults is a permitted result.
            Assert.All(loaded.Snapshot.Values, v => Assert.True(v is int or float or string, $"{Case(i, input)}: holds a {v.GetType().Name}"));
            // Input that loads without an error passes too; the rule is only that an error, if
            // logged, names the file.
            Assert.All(_log.Errors, e => Assert.True(e.Contains(path), $"{Case(i, input)}: an error does not name the file: {e}"));
            // what loaded can be written and read back as it was
            loaded.SetInt("fuzz", i);
            loaded.Close();
            var again = new FilePreferenceStore(_data);
            // Compares the number of entries and not their values. The "fuzz" key makes it at
            // least one, so a save that lost everything would be noticed.
            Assert.Equal(loaded.Snapshot.Count, again.Snapshot.Count);
        }
    }

    // ---- content ----

    [Fact]
    public void Content_from_mutated_real_files_builds_or_fails_with_a_content_error()
    {
        using var content = new ContentCopy();
        string[] files = ["templates/levels/Level_A1.json", "templates/tools/Tool3.json", "templates/board/Gift.json", "scenes/main.json"];
        // Kept so that each case can put its file back. Without that, damage would pile up and a
        // later failure could come from a file other than the one reported.
        var originals = files.ToDictionary(f => f, f => File.ReadAllBytes(content.PathOf(f)));
        var m = new Mutator(7002);

        for (int i = 0; i < 240; i++)
        {
            var file = files[i % files.Length];
            var original = originals[file];
            // The file changes with every case and the damage after each round of four, so all
            // twelve pairs occur, 20 times each in 240 cases. Case 9 takes file 1, Tool3.json, and
            // 9 / 4 % 3 = 2, a JSON mutation. Comments are skipped there because JsonNode.Parse
            // rejects them by default.
            byte[] input = (i / files.Length % 3) switch
            {
                0 => m.Bytes(original),
                1 => m.RandomBytes(200),
                _ => Encoding.UTF8.GetBytes(m.Json(JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!).ToJsonString()),
            };
            File.WriteAllBytes(content.PathOf(file), input);
            try
            {
                // The library is requested after the write, and something is then built from it,
                // so faults that appear only while building are covered as well as parse errors.
                var library = GameContent.Library(content.Folder);
                if (file.StartsWith("scenes/", StringComparison.Ordinal)) library.BuildScene("main");
                else library.BuildTemplate(Path.GetFileNameWithoutExtension(file));
            }
            catch (ContentException e)
            {
                // A build that succeeds is accepted; a content error must at least say what is
                // wrong.
                Assert.False(string.IsNullOrWhiteSpace(e.Problem), Case(i, input));
            }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"{file} {Case(i, input)}\nthrew {e}"); }
            finally { File.WriteAllBytes(content.PathOf(file), original); }
        }
    }

    // ---- asset packs ----

    public sealed class UpgradeTable
    {
        public List<DataMessage> PlayerSpeedDatas = new();
        public List<DataMessage> PlayerCapacityDatas = new();
        public List<DataMessage> PlayerIncomeDatas = new();
    }

    [Fact]
    public void Asset_packs_from_mutated_inputs_give_a_pack_or_none_and_never_another_failure()
    {
        using var content = new ContentCopy();
        const string main = "packs/main.pack", table = "packs/_data/playerdata.asset";
        var good = new Dictionary<string, byte[]> { [main] = File.ReadAllBytes(content.PathOf(main)), [table] = File.ReadAllBytes(content.PathOf(table)) };
        var m = new Mutator(7003);

        for (int i = 0; i < 600; i++)
        {
            // One case in three damages the manifest and the other two the table, giving 200 and
            // 400 of the 600.
            var file = i % 3 == 0 ? main : table;
            // Dividing by 3 first keeps the damage the same for three cases in a row, so both
            // files meet every kind. Case 7 damages the table, and 7 / 3 % 3 = 2 selects a JSON
            // mutation.
            byte[] input = (i / 3 % 3) switch
            {
                0 => m.Bytes(good[file]),
                1 => m.RandomBytes(200),
                _ => Encoding.UTF8.GetBytes(m.Json(JsonNode.Parse(good[file])!).ToJsonString()),
            };
            File.WriteAllBytes(content.PathOf(file), input);
            // A new world for each case keeps its pack service apart from the one that read the
            // previous input.
            using var world = new World { ContentFolder = content.Folder };
            try
            {
                var service = world.GetService<AssetPackService>()!;
                var pack = service.LoadFromFile(NameCode.AB_PlayerData);
                // No pack is an accepted result. "PlayerData" is appended so that the loop runs at
                // least once even if the damaged pack lists no names, and so that a name possibly
                // absent from the pack is tried.
                if (pack is not null)
                    foreach (var name in pack.AssetNames.Append("PlayerData"))
                    {
                        // The results are ignored: an asset may or may not come back, but none of
                        // the three ways of asking may throw.
                        pack.LoadAsset(name);
                        pack.LoadAsset(name, typeof(UpgradeTable));
                        pack.LoadAsset<TextAsset>(name);
                    }

                var loader = new SceneObject("Loader").AddComponent<AssetPackLoader>();
                // Only this exception type is accepted, and its text must mention an asset pack.
                // Any other exception, or a failed check of that text, reaches the outer catch and
                // is reported with the input.
                try { loader.LoadAssetPack<UpgradeTable>(NameCode.AB_PlayerData, "PlayerData"); }
                catch (InvalidOperationException e) { Assert.Contains("asset pack", e.Message); }
            }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"{file} {Case(i, input)}\nthrew {e}"); }
            finally { File.WriteAllBytes(content.PathOf(file), good[file]); }
        }
    }
}

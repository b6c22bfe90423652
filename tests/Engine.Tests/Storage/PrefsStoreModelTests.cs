using CsCheck;
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Tests.Engine.Storage;

/// <summary>
/// Random runs of edits, flushes and reopens against a dictionary model. The model keeps two states:
/// <c>current</c> (what the open store must show) and <c>saved</c> (the last flushed state). Flush copies current
/// to saved; reopening without a flush drops unflushed edits, so current becomes saved again.
/// </summary>
public sealed class PrefsStoreModelTests
{
    private readonly Log log = new() { Capture = true };

    private abstract record Op;
    private sealed record SetInt(string Key, int Value) : Op;
    private sealed record SetString(string Key, string Value) : Op;
    private sealed record SetFloat(string Key, float Value) : Op;
    private sealed record Delete(string Key) : Op;
    private sealed record DeleteAll : Op;
    private sealed record Flush : Op;
    private sealed record Reopen : Op;

    // Few keys so runs overwrite, retype and delete the same keys; includes case variants and non-ASCII.
    private static readonly Gen<string> GenKey = Gen.OneOf("Level", "level", "LEVEL", "", "a b", "schlüssel", "\"q\"", "~obs:Hints");

    private static readonly Gen<string> GenText = Gen.OneOf(
        Gen.String[0, 12],
        Gen.OneOf("", "0101", "ünïcödé ✓ 🎲", "line\nbreak\ttab", "\\\"\u0000\u001f"));

    // Mostly random bits, often the values that compare equal but differ in bits (0 and -0) or never equal (NaN).
    private static readonly Gen<float> GenFloat = Gen.Frequency(
        (3, Gen.Float),
        (2, Gen.OneOf(0f, -0f, float.NaN, 1f, float.NegativeInfinity)));

    private static readonly Gen<Op> GenOp = Gen.Frequency(
        (6, Gen.Select(GenKey, Gen.Int, (k, v) => (Op)new SetInt(k, v))),
        (5, Gen.Select(GenKey, GenText, (k, v) => (Op)new SetString(k, v))),
        (4, Gen.Select(GenKey, GenFloat, (k, v) => (Op)new SetFloat(k, v))),
        (3, GenKey.Select(k => (Op)new Delete(k))),
        (1, Gen.Const((Op)new DeleteAll())),
        (3, Gen.Const((Op)new Flush())),
        (3, Gen.Const((Op)new Reopen())));

    [Fact]
    public void Store_matches_the_model_across_flushes_and_reopens()
    {
        GenOp.Array[0, 40].Sample(ops =>
        {
            using var dir = new TempFolder();
            log.Clear();
            var store = PrefsStore.Open(dir.Path, log: log);
            var current = new Dictionary<string, object>(StringComparer.Ordinal);
            var saved = new Dictionary<string, object>(StringComparer.Ordinal);

            foreach (var op in ops)
            {
                switch (op)
                {
                    case SetInt s: store.SetInt(s.Key, s.Value); current[s.Key] = s.Value; break;
                    case SetString s: store.SetString(s.Key, s.Value); current[s.Key] = s.Value; break;
                    case SetFloat s: store.SetFloat(s.Key, s.Value); current[s.Key] = s.Value; break;
                    case Delete d: store.DeleteKey(d.Key); current.Remove(d.Key); break;
                    case DeleteAll: store.DeleteAll(); current.Clear(); break;
                    case Flush:
                        store.Flush();
                        saved = new(current, StringComparer.Ordinal);
                        Assert.False(store.IsDirty);
                        break;
                    case Reopen:
                        store = PrefsStore.Open(dir.Path, log: log);
                        current = new(saved, StringComparer.Ordinal);
                        Assert.False(store.IsDirty);
                        break;
                }

                AssertSame(current, store);
                if (!SameContents(current, saved)) Assert.True(store.IsDirty, $"unsaved changes after {op} but not dirty");
            }

            // Whatever the run did, the last flushed state reads back from disk.
            store.Flush();
            AssertSame(current, PrefsStore.Open(dir.Path, log: log));
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("ERROR: ", StringComparison.Ordinal));
        }, iter: 200);
    }

    private static void AssertSame(Dictionary<string, object> model, PrefsStore store)
    {
        Assert.Equal(model.Keys.OrderBy(k => k, StringComparer.Ordinal), store.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var (key, value) in model)
        {
            Assert.True(store.HasKey(key));
            switch (value)
            {
                case int i:
                    Assert.Equal(PrefsKind.Int, store.KindOf(key));
                    Assert.Equal(i, store.GetInt(key, i ^ 1));
                    break;
                case string s:
                    Assert.Equal(PrefsKind.String, store.KindOf(key));
                    Assert.Equal(s, store.GetString(key, s + "x"));
                    break;
                case float f:
                    Assert.Equal(PrefsKind.Float, store.KindOf(key));
                    Assert.True(SameFloat(f, store.GetFloat(key, float.NaN)), $"float {key}: {f} != {store.GetFloat(key)}");
                    break;
            }
        }
    }

    private static bool SameContents(Dictionary<string, object> a, Dictionary<string, object> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && p.Value switch
        {
            float f => v is float g && SameFloat(f, g),
            _ => p.Value.Equals(v),
        });

    // NaN payloads are not kept (the file says "NaN"); every other float must come back bit for bit.
    private static bool SameFloat(float a, float b) =>
        float.IsNaN(a) ? float.IsNaN(b) : BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

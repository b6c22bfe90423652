/*
 * Checks that integers kept through ObscuredPrefs on top of a PrefsStore come back unchanged, do
 * not show in the stored text, and give way to the plain entry or the default when they are
 * missing or altered. The tests write through the wrapper and look at the raw store beside it,
 * using StoreKey to find the key the wrapper's entry lives under. The log captures its lines, so a
 * test can demand silence or exactly one message. A test that reopens the folder has to flush
 * first, because a second store sees only what reached the disk.
 */
using Roomlock.Engine;
using Roomlock.Engine.Storage;

namespace Roomlock.Tests.Engine.Storage;

public sealed class ObscuredPrefsTests : IDisposable
{
    private readonly Log log = new() { Capture = true };

    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(12345)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Values_round_trip_through_the_file(int value)
    {
        var store = PrefsStore.Open(dir.Path, log: log);
        var obscured = new ObscuredPrefs(store);
        Assert.False(obscured.HasKey("Hints"));
        // The default -7 is none of the values under test, so getting it back can only mean that
        // nothing was found.
        Assert.Equal(-7, obscured.GetInt("Hints", -7));

        obscured.SetInt("Hints", value);
        Assert.Equal(value, obscured.GetInt("Hints", -7));
        obscured.Flush();
        Assert.False(store.IsDirty);

        var reopened = new ObscuredPrefs(PrefsStore.Open(dir.Path, log: log));
        Assert.True(reopened.HasKey("Hints"));
        Assert.Equal(value, reopened.GetInt("Hints", -7));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Setting_the_same_value_again_leaves_the_store_clean()
    {
        var store = PrefsStore.InMemory(log);
        var obscured = new ObscuredPrefs(store);
        obscured.SetInt("Hints", 3);
        obscured.Flush();
        // The stored text changes with each write of a value, so the unchanged value has to be
        // recognised by its number and not by comparing texts.
        obscured.SetInt("Hints", 3);
        Assert.False(store.IsDirty);
        obscured.SetInt("Hints", 4);
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void Stored_text_does_not_show_the_number()
    {
        var store = PrefsStore.Open(dir.Path, log: log);
        var obscured = new ObscuredPrefs(store);
        obscured.SetInt("Hints", 987654);
        var first = store.GetString(ObscuredPrefs.StoreKey("Hints"));
        // Writing 5 in between is needed: setting 987654 twice in a row counts as no change and
        // would leave the first text in place.
        obscured.SetInt("Hints", 5);
        obscured.SetInt("Hints", 987654);
        var second = store.GetString(ObscuredPrefs.StoreKey("Hints"));
        obscured.Flush();

        Assert.Equal(new[] { ObscuredPrefs.StoreKey("Hints") }, store.Keys);
        Assert.DoesNotContain("987654", first);
        Assert.DoesNotContain("987654", File.ReadAllText(store.FilePath));
        // The number's four raw bytes, 06 12 0F 00 on a little-endian machine, are "BhIPAA==" in
        // base64. The padding is trimmed because it would appear only if those bytes ended the
        // text.
        Assert.DoesNotContain(Convert.ToBase64String(BitConverter.GetBytes(987654)).TrimEnd('='), first);
        // A fresh nonce each time: the same value does not give the same text.
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Without_an_entry_of_its_own_a_key_reads_the_plain_int()
    {
        var store = PrefsStore.InMemory(log);
        store.SetInt("Hints", 7);
        // Text that looks like a number must not be taken for a plain int, so "Name" has to stay
        // absent for the wrapper.
        store.SetString("Name", "7");
        var obscured = new ObscuredPrefs(store);

        Assert.True(obscured.HasKey("Hints"));
        Assert.Equal(7, obscured.GetInt("Hints", 0));
        Assert.False(obscured.HasKey("Name"));
        Assert.Equal(-1, obscured.GetInt("Name", -1));
        Assert.Empty(log.Lines);

        // Saving moves the value over to the obscured entry.
        obscured.SetInt("Hints", 8);
        Assert.Equal(8, obscured.GetInt("Hints", 0));
        Assert.False(store.HasKey("Hints"));
        Assert.Equal("7", store.GetString("Name"));
    }

    public static TheoryData<string, bool> Tamperings()
    {
        var data = new TheoryData<string, bool>();
        foreach (var t in new[] { "changed character", "not base64", "too short", "copied from another key", "other salt", "int at the entry's key" })
        {
            data.Add(t, false);
            data.Add(t, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_tampered_entry_reads_as_absent_with_one_log_line(string tampering, bool plainPresent)
    {
        var store = PrefsStore.InMemory(log);
        var obscured = new ObscuredPrefs(store);
        obscured.SetInt("Hints", 40);
        obscured.SetInt("Coins", 3);
        var key = ObscuredPrefs.StoreKey("Hints");
        var text = store.GetString(key);
        var reader = obscured;
        switch (tampering)
        {
            case "changed character":
                // 'A' becomes 'B' and any other character becomes 'A', so the text is sure to
                // differ while the new character is still a base64 letter.
                store.SetString(key, text[..5] + (text[5] == 'A' ? 'B' : 'A') + text[6..]);
                break;
            case "not base64": store.SetString(key, "40"); break;
            case "too short": store.SetString(key, text[..12]); break;
            case "copied from another key": store.SetString(key, store.GetString(ObscuredPrefs.StoreKey("Coins"))); break;
            case "other salt": reader = new ObscuredPrefs(store, "another secret"); break;
            case "int at the entry's key": store.SetInt(key, 40); break;
        }
        if (plainPresent) store.SetInt("Hints", 2);
        log.Clear();

        Assert.Equal(plainPresent, reader.HasKey("Hints"));
        // An answer of 40 would mean the altered entry had been accepted; 2 comes from the plain
        // int and -1 from the default.
        Assert.Equal(plainPresent ? 2 : -1, reader.GetInt("Hints", -1));
        Assert.Equal(plainPresent ? 2 : -1, reader.GetInt("Hints", -1));

        // One HasKey and two GetInt calls met the bad entry, yet only one line may be logged for
        // it.
        var line = Assert.Single(log.Lines);
        Assert.Contains(key, line);

        // Writing a new value repairs the entry.
        reader.SetInt("Hints", 9);
        Assert.Equal(9, reader.GetInt("Hints", -1));
    }

    [Fact]
    public void DeleteAll_removes_obscured_entries()
    {
        var store = PrefsStore.Open(dir.Path, log: log);
        var obscured = new ObscuredPrefs(store);
        obscured.SetInt("Hints", 5);
        store.SetInt("Level", 2);
        // Both entries must be on disk before the delete, or the reopened store at the end would
        // be empty even if the delete had not been saved.
        store.Flush();

        store.DeleteAll();
        Assert.False(obscured.HasKey("Hints"));
        Assert.Empty(store.Keys);
        store.Flush();

        Assert.False(new ObscuredPrefs(PrefsStore.Open(dir.Path, log: log)).HasKey("Hints"));
    }
}

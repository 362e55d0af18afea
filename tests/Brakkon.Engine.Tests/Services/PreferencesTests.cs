/*
 * Checks that the static Preferences class passes its calls on to whichever PreferenceStore is
 * assigned to Preferences.Current, and that it still keeps values when Current is null. Current is
 * shared by the whole process, so the class joins the "Statics" collection, and Dispose puts back
 * the store that was there before the test.
 */
namespace Brakkon.Engine.Tests.Services;

[Collection("Statics")]
public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this is read before the test body replaces
    /// Current. It may be null, and null is then what gets restored.
    /// </summary>
    private readonly PreferenceStore? _saved = Preferences.Current;

    public void Dispose() => Preferences.Current = _saved;

    [Fact]
    public void Forwards_to_the_current_store()
    {
        var store = PreferenceStore.InMemory();
        Preferences.Current = store;

        Preferences.SetString("k", "v");
        Assert.Equal("v", store.GetString("k"));
        Assert.True(Preferences.HasKey("k"));
        Assert.Equal(["k"], Preferences.Keys);
        Assert.Equal(1, Preferences.Count);

        Preferences.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        // The store is empty again by now; without this entry the count of 0 after DeleteAll would
        // prove nothing.
        store.SetString("x", "1");
        Preferences.DeleteAll();
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void Without_a_current_store_an_in_memory_one_keeps_values()
    {
        Preferences.Current = null;
        Preferences.SetString("tool.setting", "on");
        Preferences.Save();
        Assert.Equal("on", Preferences.GetString("tool.setting"));
        Assert.Equal("off", Preferences.GetString("tool.other", "off"));
        Preferences.DeleteKey("tool.setting");
    }
}

using Brakkon.Engine;

namespace KorvatTools;

/// <summary>
/// Advances every running <see cref="SequenceBuilder"/> once per frame tick. Created on first use on the scene
/// object "Sequencer Tools", which survives scene loads; any scene load drops all running sequences.
/// </summary>
public sealed class SequencerTools : Behaviour
{
    internal const string ObjectName = "Sequencer Tools";

    /// <summary>The driver once created.</summary>
    public static SequencerTools? instance => HostServices.Current.Find<SequencerTools>();

    /// <summary>The running sequences, in the order they were started.</summary>
    internal readonly List<SequenceBuilder> sequences = new();

    private static SequencerTools Instance => HostServices.Current.Get(static () =>
    {
        var go = new GameObject(ObjectName);
        var driver = go.AddComponent<SequencerTools>();
        DontDestroyOnLoad(go);
        SceneManager.sceneLoaded += driver.OnSceneLoaded;
        return driver;
    });

    public static void AddSequenceBuilder(SequenceBuilder sequence) => Instance.sequences.Add(sequence);

    /// <summary>Removes the first occurrence of <paramref name="sequence"/>.</summary>
    public static void RemoveSequenceBuilder(SequenceBuilder sequence)
    {
        instance?.sequences.Remove(sequence);
    }

    protected override void Update()
    {
        // Backwards, so a sequence that ends removes itself without shifting the ones still to run;
        // sequences started during the loop are appended past the count and first run next tick.
        var list = sequences;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count)
            {
                continue; // a callback removed more than its own sequence
            }

            try
            {
                list[i].Advance();
            }
            catch (Exception ex)
            {
                // The failing sequence is not caught or changed, but the others still get their tick.
                Application.ReportException(ex);
            }
        }
    }

    protected override void OnDestroy() => SceneManager.sceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => sequences.Clear();
}

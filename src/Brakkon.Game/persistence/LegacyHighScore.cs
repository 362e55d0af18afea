namespace Vantor;

/// <summary>
/// Older builds kept one best score per level. The run controller and the classic missions manager both fold
/// them into <see cref="StoredKeys.HighScore"/> when they start.
/// </summary>
public static class LegacyHighScore
{
    /// <summary>
    /// When any legacy per-level score is stored, stores the largest of the three under "UHIGHSCORE", replacing
    /// its value, and deletes the legacy keys when <paramref name="deleteLegacyKeys"/> is set (the missions
    /// manager deletes them, the run controller does not). Returns the best score then stored (default 0).
    /// </summary>
    public static int Migrate(bool deleteLegacyKeys)
    {
        if (SecurePrefs.HasKey(StoredKeys.LegacyRarorHighScore)
            || SecurePrefs.HasKey(StoredKeys.LegacyRainNightHighScore)
            || SecurePrefs.HasKey(StoredKeys.LegacyDayHighScore))
        {
            var best = Math.Max(
                SecurePrefs.GetInt(StoredKeys.LegacyRarorHighScore),
                Math.Max(SecurePrefs.GetInt(StoredKeys.LegacyRainNightHighScore), SecurePrefs.GetInt(StoredKeys.LegacyDayHighScore)));
            SecurePrefs.SetInt(StoredKeys.HighScore, best);
            if (deleteLegacyKeys)
            {
                SecurePrefs.DeleteKey(StoredKeys.LegacyRarorHighScore);
                SecurePrefs.DeleteKey(StoredKeys.LegacyRainNightHighScore);
                SecurePrefs.DeleteKey(StoredKeys.LegacyDayHighScore);
            }
        }

        return SecurePrefs.GetInt(StoredKeys.HighScore);
    }
}

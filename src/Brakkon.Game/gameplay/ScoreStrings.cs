namespace Vantor;

/// <summary>Decimal texts of small counters, made once so frame-by-frame UI updates allocate nothing.</summary>
internal static class ScoreStrings
{
    private const int Cached = 10000;
    private static readonly string[] s_texts = Build();

    private static string[] Build()
    {
        var a = new string[Cached];
        for (var i = 0; i < Cached; i++)
        {
            a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return a;
    }

    public static string Get(int value) =>
        (uint)value < Cached ? s_texts[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

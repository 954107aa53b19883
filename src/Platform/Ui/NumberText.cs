using System.Globalization;

namespace Tarvok.Platform.Ui;

/// <summary>
/// The decimal texts of small whole numbers, made once, so that counters shown or logged during a
/// match (kills, seconds left) cost no allocation. Others are formatted as usual.
/// </summary>
public static class NumberText
{
    private const int Made = 1000;
    private static readonly string[] Texts = Make();

    public static string Of(int n) => (uint)n < Made ? Texts[n] : n.ToString(CultureInfo.InvariantCulture);

    private static string[] Make()
    {
        var texts = new string[Made];
        for (var i = 0; i < Made; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}

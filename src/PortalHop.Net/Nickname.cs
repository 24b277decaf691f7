using System.Globalization;
using System.Text;

namespace PortalHop.Net;

/// <summary>How the server keeps a nickname: no control or formatting characters (which could hide
/// or reverse text on other players' screens), no surrounding spaces, at most
/// <see cref="Limits.NicknameChars"/> characters, and "Player" for a name with nothing left.</summary>
public static class Nickname
{
    public const string Fallback = "Player";

    public static string Sanitize(string raw)
    {
        var sb = new StringBuilder(Math.Min(raw.Length, Limits.NicknameChars * 2));
        var e = StringInfo.GetTextElementEnumerator(raw);
        while (e.MoveNext())
        {
            var element = (string)e.Current;
            if (IsHidden(element)) continue;
            sb.Append(element);
        }
        var text = sb.ToString().Trim();
        if (text.Length > Limits.NicknameChars)
        {
            // Cut on a whole character, so a surrogate pair or an accent is never split.
            int cut = 0;
            var it = StringInfo.GetTextElementEnumerator(text);
            while (it.MoveNext())
            {
                int end = it.ElementIndex + ((string)it.Current).Length;
                if (end > Limits.NicknameChars) break;
                cut = end;
            }
            text = text[..cut].TrimEnd();
        }
        return text.Length == 0 ? Fallback : text;
    }

    static bool IsHidden(string element)
    {
        foreach (var rune in element.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate
                or UnicodeCategory.OtherNotAssigned)
                return true;
        }
        return false;
    }
}

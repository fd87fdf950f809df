using System.Text.RegularExpressions;

namespace Skirmish.Game;

/// <summary>What a chat line may be, on the way out and on the way in.</summary>
public static partial class ChatRules
{
    /// <summary>Letters the input field takes, and the most a received line may hold.</summary>
    public const int MaxLength = 28;

    /// <summary>Seconds a line stays on screen after it arrived.</summary>
    public const float LineSeconds = 25f;

    /// <summary>Lines a player may send in a burst, and how many seconds earn one more.</summary>
    public const float SendBurst = 4f, SendEvery = 2f;

    // a receiver allows more than an honest sender ever sends, so lines bunched up by the network still show
    public const float ReceiveBurst = 8f, ReceiveEvery = 1f;

    [GeneratedRegex("<.*?>", RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 100)]
    private static partial Regex TagPattern();

    /// <summary>Every "&lt;…&gt;" removed, shortest matches first, so a line can neither colour nor resize itself.</summary>
    public static string StripTags(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        try
        {
            return TagPattern().Replace(text, "");
        }
        catch (RegexMatchTimeoutException)
        {
            // cannot happen within the length limit; if it ever does, nothing of the markup survives
            return text.Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal);
        }
    }

    /// <summary>A line of blanks only (or nothing) is never sent.</summary>
    public static bool IsBlank(string? text) => string.IsNullOrEmpty(text) || text.Replace(" ", "", StringComparison.Ordinal).Length == 0;

    /// <summary>The line as it goes out: control characters dropped, cut to <see cref="MaxLength"/>.</summary>
    public static string Outgoing(string text)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, MaxLength));
        foreach (var c in text)
        {
            if (sb.Length >= MaxLength) break;
            if (!Unwanted(c)) sb.Append(c);
        }
        // never leave half a surrogate pair at the cut
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString();
    }

    public enum Refusal { None, Empty, TooLong, BadCharacter }

    /// <summary>Why a received line is refused, or <see cref="Refusal.None"/>.</summary>
    public static Refusal Check(string? text)
    {
        if (text == null || IsBlank(text)) return Refusal.Empty;
        if (text.Length > MaxLength) return Refusal.TooLong;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (Unwanted(c)) return Refusal.BadCharacter;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return Refusal.BadCharacter;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return Refusal.BadCharacter;
        }
        return Refusal.None;
    }

    // control characters would break the one-line rows; direction overrides and isolates would let a line
    // turn the rows around it or disguise what it says
    private static bool Unwanted(char c) =>
        char.IsControl(c) || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069' || c is '\u2028' or '\u2029';

    /// <summary>
    /// A token bucket on the loop's clock: <paramref name="burst"/> at once, then one per <paramref name="every"/>
    /// seconds. Used on the sender for his own lines and on every receiver for each sender.
    /// </summary>
    public sealed class Rate
    {
        private readonly float _burst, _every;
        private float _tokens;
        private double _last = double.NaN;

        public Rate(float burst, float every)
        {
            _burst = burst;
            _every = every;
            _tokens = burst;
        }

        public bool TryTake(double now)
        {
            if (!double.IsNaN(_last) && now > _last) _tokens = (float)Math.Min(_burst, _tokens + (now - _last) / _every);
            if (double.IsNaN(_last) || now > _last) _last = now;
            if (_tokens < 1f) return false;
            _tokens -= 1f;
            return true;
        }
    }
}

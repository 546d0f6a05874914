namespace Tressvane.Engine.Raylib;

/// <summary>
/// Turns a text's characters into the glyphs the window draws, left to right. The window library draws one glyph
/// per character in the order given, which reads right only for scripts written left to right letter by letter:
/// Arabic letters change shape with their neighbours and run right to left, and the Devanagari vowel sign I is
/// written after its consonant but shown before it. Arabic letters become their joined presentation forms (lam and
/// alef as one ligature), each right-to-left run is reversed (its combining marks kept with their letters, its digits
/// left to right), and the vowel sign I moves ahead of its consonant cluster. Other text is unchanged.
/// </summary>
public static class TextShaping
{
    /// <summary>Whether the text holds a character this shaping changes (so plain texts skip the work).</summary>
    public static bool NeedsShaping(ReadOnlySpan<int> codepoints)
    {
        foreach (var c in codepoints)
            if (IsRightToLeft(c) || c == DevanagariVowelI) return true;
        return false;
    }

    /// <summary>The codepoints of a text in drawing order (left to right), shaped as above, into a reused buffer.</summary>
    public static int Shape(ReadOnlySpan<int> logical, Span<int> output)
    {
        if (output.Length < logical.Length) throw new ArgumentException("the output is shorter than the text", nameof(output));
        int n = JoinArabic(logical, output);
        ReorderDevanagari(output[..n]);
        ReverseRightToLeftRuns(output[..n]);
        return n;
    }

    /// <summary>Shapes a whole string (for tests and callers without a buffer).</summary>
    public static int[] Shape(string text)
    {
        var cps = new List<int>(text.Length);
        foreach (var r in text.EnumerateRunes()) cps.Add(r.Value);
        var output = new int[cps.Count];
        int n = Shape(cps.ToArray(), output);
        return output[..n];
    }

    // ---- Arabic joining ----

    private enum Joining : byte { None, Right, Dual, Causing, Transparent }

    /// <summary>
    /// The isolated presentation form of each base letter from U+0621 to U+064A (0: none), and how it joins:
    /// right-joining letters have two forms (isolated, final), dual-joining ones four (isolated, final, initial, medial).
    /// </summary>
    private static readonly (ushort Isolated, Joining Join)[] s_letters = BuildLetters();

    private static (ushort, Joining)[] BuildLetters()
    {
        var t = new (ushort, Joining)[0x064A - 0x0621 + 1];
        void R(int c, int form) => t[c - 0x0621] = ((ushort)form, Joining.Right);
        void D(int c, int form) => t[c - 0x0621] = ((ushort)form, Joining.Dual);
        t[0] = (0xFE80, Joining.None); // hamza stands alone
        R(0x0622, 0xFE81); R(0x0623, 0xFE83); R(0x0624, 0xFE85); R(0x0625, 0xFE87); D(0x0626, 0xFE89); R(0x0627, 0xFE8D);
        D(0x0628, 0xFE8F); R(0x0629, 0xFE93); D(0x062A, 0xFE95); D(0x062B, 0xFE99); D(0x062C, 0xFE9D); D(0x062D, 0xFEA1);
        D(0x062E, 0xFEA5); R(0x062F, 0xFEA9); R(0x0630, 0xFEAB); R(0x0631, 0xFEAD); R(0x0632, 0xFEAF); D(0x0633, 0xFEB1);
        D(0x0634, 0xFEB5); D(0x0635, 0xFEB9); D(0x0636, 0xFEBD); D(0x0637, 0xFEC1); D(0x0638, 0xFEC5); D(0x0639, 0xFEC9);
        D(0x063A, 0xFECD);
        t[0x0640 - 0x0621] = (0, Joining.Causing); // tatweel joins both ways and keeps its shape
        D(0x0641, 0xFED1); D(0x0642, 0xFED5); D(0x0643, 0xFED9); D(0x0644, 0xFEDD); D(0x0645, 0xFEE1); D(0x0646, 0xFEE5);
        D(0x0647, 0xFEE9); R(0x0648, 0xFEED); R(0x0649, 0xFEEF); D(0x064A, 0xFEF1);
        return t;
    }

    private const int Lam = 0x0644;

    private static Joining JoiningOf(int c)
    {
        if (c >= 0x0621 && c <= 0x064A) return s_letters[c - 0x0621].Join;
        if ((c >= 0x064B && c <= 0x065F) || c == 0x0670 || (c >= 0x06D6 && c <= 0x06ED)) return Joining.Transparent;
        if (c == 0x200D) return Joining.Causing; // zero width joiner
        return Joining.None;
    }

    private static bool JoinsForward(Joining j) => j is Joining.Dual or Joining.Causing;
    private static bool JoinsBackward(Joining j) => j is Joining.Dual or Joining.Right or Joining.Causing;

    /// <summary>The lam-alef ligature (isolated form) for an alef after lam, or 0.</summary>
    private static int LamAlef(int alef) => alef switch
    {
        0x0622 => 0xFEF5, 0x0623 => 0xFEF7, 0x0625 => 0xFEF9, 0x0627 => 0xFEFB, _ => 0,
    };

    /// <summary>The letters with the forms their neighbours ask for, in logical order; lam and alef become one.</summary>
    private static int JoinArabic(ReadOnlySpan<int> text, Span<int> output)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            var join = JoiningOf(c);
            if (join is not (Joining.Right or Joining.Dual) || s_letters[c - 0x0621].Isolated == 0) { output[n++] = c; continue; }
            bool before = JoinsForward(JoiningOf(Neighbour(text, i, -1)));
            int next = Neighbour(text, i, +1, out int nextAt);
            if (c == Lam && LamAlef(next) is var ligature and > 0)
            {
                // The ligature joins only backwards, as alef does: isolated, or final after a joining letter.
                output[n++] = ligature + (before ? 1 : 0);
                for (int k = i + 1; k < nextAt; k++) output[n++] = text[k]; // marks between lam and alef stay
                i = nextAt;
                continue;
            }
            bool after = join == Joining.Dual && JoinsBackward(JoiningOf(next));
            int form = s_letters[c - 0x0621].Isolated;
            output[n++] = form + (before, after) switch { (false, false) => 0, (true, false) => 1, (false, true) => 2, _ => 3 };
        }
        return n;
    }

    /// <summary>The nearest letter before or after a position, skipping combining marks; 0 at the text's end.</summary>
    private static int Neighbour(ReadOnlySpan<int> text, int at, int step) => Neighbour(text, at, step, out _);

    private static int Neighbour(ReadOnlySpan<int> text, int at, int step, out int found)
    {
        for (int i = at + step; i >= 0 && i < text.Length; i += step)
            if (JoiningOf(text[i]) != Joining.Transparent) { found = i; return text[i]; }
        found = at;
        return 0;
    }

    // ---- Devanagari ----

    private const int DevanagariVowelI = 0x093F, Virama = 0x094D, Nukta = 0x093C;

    private static bool IsDevanagariConsonant(int c) => (c >= 0x0915 && c <= 0x0939) || (c >= 0x0958 && c <= 0x095F) || (c >= 0x0978 && c <= 0x097F);

    /// <summary>Moves each vowel sign I ahead of the consonant cluster it follows (consonants joined by viramas).</summary>
    private static void ReorderDevanagari(Span<int> text)
    {
        for (int i = 1; i < text.Length; i++)
        {
            if (text[i] != DevanagariVowelI) continue;
            int start = i - 1;
            if (text[start] == Nukta && start > 0) start--;
            if (!IsDevanagariConsonant(text[start])) continue;
            // Walk back over "consonant virama" pairs: the whole conjunct is what the sign stands before.
            while (start >= 2 && text[start - 1] == Virama && IsDevanagariConsonant(text[start - 2])) start -= 2;
            for (int k = i; k > start; k--) text[k] = text[k - 1];
            text[start] = DevanagariVowelI;
        }
    }

    // ---- direction ----

    /// <summary>Letters written right to left: Hebrew, Arabic and their presentation forms.</summary>
    private static bool IsRightToLeft(int c)
        => (c >= 0x0590 && c <= 0x08FF && !IsArabicDigit(c)) || (c >= 0xFB1D && c <= 0xFDFF) || (c >= 0xFE70 && c <= 0xFEFC);

    private static bool IsArabicDigit(int c) => (c >= 0x0660 && c <= 0x0669) || (c >= 0x06F0 && c <= 0x06F9);

    private static bool IsMark(int c)
        => JoiningOf(c) == Joining.Transparent || (c >= 0x0591 && c <= 0x05C7 && c != 0x05BE && c != 0x05C0 && c != 0x05C3 && c != 0x05C6);

    /// <summary>
    /// Reverses each run that starts and ends with a right-to-left letter (the spaces and marks inside it go with it),
    /// keeping each letter's combining marks after it and any digits inside the run in their own order.
    /// </summary>
    private static void ReverseRightToLeftRuns(Span<int> text)
    {
        int i = 0;
        while (i < text.Length)
        {
            if (!IsRightToLeft(text[i]) || IsMark(text[i])) { i++; continue; }
            int end = i, j = i + 1;
            for (; j < text.Length; j++)
            {
                int c = text[j];
                if (IsRightToLeft(c) || IsMark(c)) { if (!IsMark(c) || end == j - 1) end = j; continue; }
                if (char.IsWhiteSpace((char)Math.Min(c, 0xFFFF)) || char.IsPunctuation((char)Math.Min(c, 0xFFFF)) || IsDigit(c)) continue;
                break;
            }
            ReverseRun(text.Slice(i, end - i + 1));
            i = end + 1;
        }
    }

    private static bool IsDigit(int c) => (c >= '0' && c <= '9') || IsArabicDigit(c);

    private static void ReverseRun(Span<int> run)
    {
        // Reverse whole clusters (a letter and its marks) and digit groups, then restore each cluster's inner order.
        run.Reverse();
        int k = 0;
        while (k < run.Length)
        {
            int start = k;
            if (IsDigit(run[k])) { while (k < run.Length && IsDigit(run[k])) k++; }
            else { while (k < run.Length && IsMark(run[k])) k++; if (k < run.Length) k++; }
            if (k - start > 1) run[start..k].Reverse();
            if (k == start) k++;
        }
    }
}

using MoleManor.Engine.Content;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.UI;

// The label's line layout: its runs cut into pieces and filled greedily into lines.
public sealed partial class Label
{
    /// <summary>A styled stretch of one line; Box is its line-box height, UI units.</summary>
    internal readonly record struct Piece(string Text, float X, float Width, float Size, float Box, Color4? Color);

    /// <summary>A laid-out line: its pieces, visible width and the tallest piece's line box.</summary>
    internal readonly record struct Line(int First, int Count, float Width, float Box);

    /// <summary>
    /// Greedy line filling over tokens (words with their trailing spaces, or single CJK characters).
    /// A piece is a stretch of one run's text: it becomes a string of its own only when it is not the
    /// whole run, so a one-line label that changes (a HUD number) lays out without allocating.
    /// </summary>
    private sealed class TextLayouter
    {
        private readonly List<Piece> _pieces;
        private readonly List<Line> _lines;
        private IRenderDevice _device = null!;
        private float _baseSize, _wrapWidth;
        private string _pieceSource = "";
        private int _pieceStart, _pieceLength;
        private float _pieceSize, _pieceWidth;
        private Color4? _pieceColor;
        private int _lineFirst;
        private float _lineX, _lineMax;

        public TextLayouter(List<Piece> pieces, List<Line> lines)
        {
            _pieces = pieces;
            _lines = lines;
        }

        public void Run(IRenderDevice device, float baseSize, float wrapWidth, List<RichTextRun> runs)
        {
            _device = device;
            _baseSize = baseSize;
            _wrapWidth = wrapWidth;
            _pieces.Clear();
            _lines.Clear();
            _pieceLength = 0;
            _lineFirst = 0;
            _lineX = 0;
            _lineMax = 0;
            for (int ri = 0; ri < runs.Count; ri++)
            {
                RichTextRun run = runs[ri];
                if (run.LineBreak)
                {
                    EndLine(_baseSize, trim: false);
                    continue;
                }
                float size = run.SizeFor(_baseSize);
                StartStyle(size, run.Color);
                string t = run.Text;
                int i = 0;
                while (i < t.Length)
                {
                    int end = TokenEnd(t, i);
                    ReadOnlySpan<char> token = t.AsSpan(i, end - i);
                    float w = _device.MeasureText(token, size).x;
                    if (_lineX + _pieceWidth + w > _wrapWidth + 0.01f && _lineX + _pieceWidth > 0f)
                    {
                        EndLine(size, trim: true);
                        StartStyle(size, run.Color);
                        if (IsAllSpace(token))
                        {
                            i = end;
                            continue;
                        }
                    }
                    if (w > _wrapWidth + 0.01f && _lineX == 0f && _pieceLength == 0)
                    {
                        AppendByCharacters(t, i, end, size, run.Color);
                        i = end;
                        continue;
                    }
                    Append(t, i, end - i, w);
                    i = end;
                }
                ClosePiece(trim: false);
            }
            if (_pieces.Count > _lineFirst || _lines.Count == 0 || _pieceLength > 0)
                EndLine(_baseSize, trim: false);
            _device = null!;
        }

        // Adds text[start, start + length) to the piece: the next stretch of the same run.
        private void Append(string text, int start, int length, float width)
        {
            if (_pieceLength == 0)
            {
                _pieceSource = text;
                _pieceStart = start;
            }
            _pieceLength += length;
            _pieceWidth += width;
        }

        private void AppendByCharacters(string text, int start, int end, float size, Color4? color)
        {
            int i = start;
            while (i < end)
            {
                int len = char.IsHighSurrogate(text[i]) && i + 1 < end ? 2 : 1;
                float w = _device.MeasureText(text.AsSpan(i, len), size).x;
                if (_lineX + _pieceWidth + w > _wrapWidth + 0.01f && _lineX + _pieceWidth > 0f)
                {
                    EndLine(size, trim: false);
                    StartStyle(size, color);
                }
                Append(text, i, len, w);
                i += len;
            }
        }

        private void StartStyle(float size, Color4? color)
        {
            ClosePiece(trim: false);
            _pieceSize = size;
            _pieceColor = color;
        }

        private void ClosePiece(bool trim)
        {
            if (_pieceLength == 0)
                return;
            int length = _pieceLength;
            if (trim)
            {
                while (length > 0 && _pieceSource[_pieceStart + length - 1] == ' ')
                    length--;
            }
            _pieceLength = 0;
            _pieceWidth = 0;
            if (length == 0)
                return;
            string text = _pieceStart == 0 && length == _pieceSource.Length ? _pieceSource : _pieceSource.Substring(_pieceStart, length);
            Vec2 m = _device.MeasureText(text, _pieceSize);
            _pieces.Add(new Piece(text, _lineX, m.x, _pieceSize, m.y, _pieceColor));
            _lineX += m.x;
            _lineMax = MathF.Max(_lineMax, m.y);
        }

        private void EndLine(float emptySize, bool trim)
        {
            ClosePiece(trim);
            if (trim && _pieces.Count > _lineFirst)
            {
                // A wrap drops the spaces at the end of the line so alignment sees the visible width.
                Piece last = _pieces[^1];
                string t = last.Text.TrimEnd(' ');
                if (t.Length != last.Text.Length)
                {
                    float w = t.Length == 0 ? 0f : _device.MeasureText(t, last.Size).x;
                    _pieces[^1] = last with { Text = t, Width = w };
                    _lineX = last.X + w;
                }
            }
            float box = _pieces.Count > _lineFirst ? _lineMax : _device.MeasureText(" ", emptySize).y;
            _lines.Add(new Line(_lineFirst, _pieces.Count - _lineFirst, _lineX, box));
            _lineFirst = _pieces.Count;
            _lineX = 0;
            _lineMax = 0;
        }

        private static bool IsAllSpace(ReadOnlySpan<char> s)
        {
            for (int i = 0; i < s.Length; i++)
            {
                if (s[i] != ' ')
                    return false;
            }
            return true;
        }

        /// <summary>
        /// A token is a run of non-space characters with its trailing spaces, or one wide character. Closing
        /// marks (！，。」…) stay with what they close and opening marks (「（“) with what they open, so no
        /// line starts with the one or ends with the other.
        /// </summary>
        private static int TokenEnd(string t, int i)
        {
            int k = i;
            while (true)
            {
                k = CoreEnd(t, k);
                while (k < t.Length && IsClosing(t[k]))
                    k++;
                if (k < t.Length && t[k] != ' ' && IsOpening(t[k - 1]))
                    continue;
                break;
            }
            while (k < t.Length && t[k] == ' ')
                k++;
            return k;
        }

        // One wide character, or a run of narrow non-space ones (a space on its own).
        private static int CoreEnd(string t, int i)
        {
            if (IsWide(t[i]))
                return i + 1;
            int k = i;
            while (k < t.Length && t[k] != ' ' && !IsWide(t[k]))
                k++;
            return k == i ? i + 1 : k;
        }

        /// <summary>Marks that may not start a line.</summary>
        internal static bool IsClosing(char c) => ClosingMarks.Contains(c);

        /// <summary>Marks that may not end a line.</summary>
        internal static bool IsOpening(char c) => OpeningMarks.Contains(c);

        private const string ClosingMarks = "！？。，、；：…」）》”’·％!?.,;:)]}%";
        private const string OpeningMarks = "「（《“‘([{";

        private static bool IsWide(char c) => c >= '\u2E80';
    }
}

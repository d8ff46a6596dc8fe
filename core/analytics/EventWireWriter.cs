/*
 * Turns an analytics event into JSON text or bytes without building an intermediate map. Write and
 * WriteBytes both go through Fill, which puts a Writer over the calling thread's buffer, adds one
 * member per parameter and returns the finished Writer. The result lives in that shared buffer, so
 * each caller copies it out at once, before another event is written on the same thread. Values
 * outside the directly handled kinds go to the serializer passed in, whose encoding also makes the
 * bytes.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Halvorn.GameCore.Serialization;

namespace Halvorn.GameCore.AnalyticsSystem;

/// <summary>
/// Writes an event's wire form, [{"fullKey":value,...}], straight into a per-thread character
/// buffer: the same text the JSON serializer makes of an ordered map of the parameters (its
/// escaping, numbers and arrays), without the map, the serializer's set-up and writer per event,
/// or the round trip through bytes. Values of kinds other than texts, 32- and 64-bit integers and
/// their arrays (a rebuilt raw event may hold anything) are written by the serializer itself.
/// </summary>
internal static class EventWireWriter
{
    /// <summary>
    /// Null on each thread until its first event, since a thread-static initializer would run for
    /// one thread only; Fill creates it on demand.
    /// </summary>
    [ThreadStatic] private static char[]? t_buffer;

    /// <summary>The wire form as text.</summary>
    public static string Write(IAnalyticsEvent iEvent, JsonDataSerializer fallback)
    {
        var w = Fill(iEvent, fallback);
        var text = new string(w.Buffer, 0, w.Length);
        // The text the serializer's bytes read back give: a lone surrogate becomes U+FFFD.
        return w.SawSurrogate ? fallback.Encoding.GetString(fallback.Encoding.GetBytes(text)) : text;
    }

    /// <summary>The wire form as the serializer's bytes (the text's bytes, made without the text).</summary>
    public static byte[] WriteBytes(IAnalyticsEvent iEvent, JsonDataSerializer fallback)
    {
        // SawSurrogate needs no look here: encoding the characters already replaces a lone
        // surrogate.
        var w = Fill(iEvent, fallback);
        return fallback.Encoding.GetBytes(w.Buffer, 0, w.Length);
    }

    private static Writer Fill(IAnalyticsEvent iEvent, JsonDataSerializer fallback)
    {
        var w = new Writer(t_buffer ??= new char[1024], fallback);
        w.Append('[');
        w.Append('{');
        var first = true;
        // Members appear in the order the chosen collection enumerates them; with no parameters
        // the result is [{}].
        if (iEvent is BaseAnalyticsEvent stored)
        {
            foreach (var p in stored.StoredParameters) w.Member(p, ref first);
        }
        else
        {
            foreach (var p in iEvent.EventParameters.Values) w.Member(p, ref first);
        }
        w.Append('}');
        w.Append(']');
        // Growing replaces the array inside the Writer, so it is stored back to let later events
        // on this thread start at the larger size. If a value throws, this is skipped and the old
        // array stays, which does no harm because each Writer starts at length 0.
        t_buffer = w.Buffer;
        return w;
    }

    /// <summary>
    /// A mutable struct: a copy has its own Length but shares the characters until one of them
    /// grows, so keep calling it through one local variable.
    /// </summary>
    private struct Writer(char[] buffer, JsonDataSerializer fallback)
    {
        public char[] Buffer = buffer;
        public int Length;
        /// <summary>
        /// Set by any surrogate, paired or not. A valid pair only costs Write an extra round trip
        /// and comes back unchanged.
        /// </summary>
        public bool SawSurrogate;

        public void Member(in AnalyticsEventParameter p, ref bool first)
        {
            if (!first) Append(',');
            first = false;
            // Key and postfix share one pair of quotes: key level with postfix /ui8 and value 5
            // gives "level/ui8":5.
            Append('"');
            Escaped(p.Key);
            Escaped(p.Postfix);
            Append('"');
            Append(':');
            Value(p.Value);
        }

        private void Value(object? value)
        {
            switch (value)
            {
                case string s:
                    Quoted(s);
                    break;
                case int i:
                    Number(i);
                    break;
                case long l:
                    Number(l);
                    break;
                case int[] ints:
                    Numbers(ints);
                    break;
                case long[] longs:
                    Numbers(longs);
                    break;
                case string?[] texts:
                    Append('[');
                    for (var k = 0; k < texts.Length; k++)
                    {
                        if (k > 0) Append(',');
                        if (texts[k] is { } t) Quoted(t);
                        else Raw("null");
                    }
                    Append(']');
                    break;
                case null:
                    Raw("null");
                    break;
                default:
                    string raw;
                    try { raw = fallback.SerializeString(value); }
                    catch (Exception e) { throw new SerializationException(e, "Failed to serialize {0}", value); }
                    Raw(raw);
                    // Raw text skips Escaped, where surrogates are otherwise noticed, so it is
                    // scanned here.
                    SawSurrogate |= HasSurrogate(raw);
                    break;
            }
        }

        private void Quoted(string s)
        {
            Append('"');
            Escaped(s);
            Append('"');
        }

        private void Number<T>(T value) where T : struct, ISpanFormattable
        {
            // The longest value, -9223372036854775808, takes 20 characters. TryFormat's result is
            // ignored, so with too little room the number would silently be missing.
            Reserve(20);
            value.TryFormat(Buffer.AsSpan(Length), out var written, default, CultureInfo.InvariantCulture);
            Length += written;
        }

        private void Numbers<T>(T[] values) where T : struct, ISpanFormattable
        {
            Append('[');
            for (var k = 0; k < values.Length; k++)
            {
                if (k > 0) Append(',');
                Number(values[k]);
            }
            Append(']');
        }

        private void Raw(string s)
        {
            Reserve(s.Length);
            s.CopyTo(Buffer.AsSpan(Length));
            Length += s.Length;
        }

        /// <summary>The serializer's default escaping: quote, backslash, control characters, U+0085, U+2028 and U+2029.</summary>
        private void Escaped(string s)
        {
            // Room for the unescaped case only; escapes make the text longer, and Append grows the
            // buffer as needed.
            Reserve(s.Length);
            foreach (var c in s)
            {
                if (c >= ' ' && c != '"' && c != '\\' && c != '\u0085' && c != '\u2028' && c != '\u2029')
                {
                    if (char.IsSurrogate(c)) SawSurrogate = true;
                    Append(c);
                    continue;
                }
                Append('\\');
                switch (c)
                {
                    case '"': Append('"'); break;
                    case '\\': Append('\\'); break;
                    case '\b': Append('b'); break;
                    case '\t': Append('t'); break;
                    case '\n': Append('n'); break;
                    case '\f': Append('f'); break;
                    case '\r': Append('r'); break;
                    default:
                        Append('u');
                        Reserve(4);
                        ((int)c).TryFormat(Buffer.AsSpan(Length, 4), out _, "x4", CultureInfo.InvariantCulture);
                        Length += 4;
                        break;
                }
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Append(char c)
        {
            if (Length == Buffer.Length) Grow(1);
            Buffer[Length++] = c;
        }

        private void Reserve(int count)
        {
            if (Buffer.Length - Length < count) Grow(count);
        }

        /// <summary>
        /// Doubling keeps repeated appends cheap, and the second term covers one large piece: with
        /// 1000 of 1024 used and 3000 more needed, the new size is 4000, not 2048.
        /// </summary>
        private void Grow(int count) => Array.Resize(ref Buffer, Math.Max(Buffer.Length * 2, Length + count));

        private static bool HasSurrogate(string s)
        {
            foreach (var c in s)
                if (char.IsSurrogate(c)) return true;
            return false;
        }
    }
}

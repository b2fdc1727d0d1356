/*
 * Turns the arguments of a remote call into bytes and back: a count byte, then for each value a
 * tag byte and its payload. Write produces that layout, TryRead rebuilds the values from it, and
 * TrySkip walks it without building them, which is how ServerCore.HandleRpc checks a call before
 * relaying its bytes. The three must agree on tags, payloads and the Protocol limits. Write
 * reports a bad argument by throwing, while the two readers return false.
 */
namespace Wraithwatch.Net;

using System.Numerics;

/// <summary>Tags of the values a remote call may carry.</summary>
internal enum ArgType : byte
{
    /// <summary>
    /// These numbers travel on the wire, so changing one breaks peers that use the old value. A new
    /// tag also needs a case in IsSupported, Write, TrySkip and TryRead.
    /// </summary>
    Null = 0,
    Bool = 1,
    Short = 2,
    Int = 3,
    Float = 4,
    String = 5,
    Vector3 = 6,
    Quaternion = 7,
}

/// <summary>Encodes and checks the arguments of remote calls: text, bool, 16- and 32-bit integers, floats, vectors, quaternions.</summary>
public static class RpcArgs
{
    /// <summary>True when a value may travel as a remote-call argument.</summary>
    public static bool IsSupported(object? value) =>
        value is null or bool or short or int or float or string or Vector3 or Quaternion;

    /// <summary>
    /// Arguments are checked one by one as they are written, so an exception can leave the count
    /// and earlier values in the writer; its content must then be discarded.
    /// </summary>
    internal static void Write(WireWriter w, object?[] args)
    {
        if (args.Length > Protocol.MaxArguments)
            throw new ArgumentException($"a remote call takes at most {Protocol.MaxArguments} arguments");
        // The cast keeps the full count only while Protocol.MaxArguments is at most 255.
        w.Byte((byte)args.Length);
        foreach (var arg in args)
        {
            // Matching is by exact boxed type, with no widening: a long, double or byte reaches
            // the default case and throws. For [true, null] the output is 2, tag 1 with its bool,
            // then tag 0 alone.
            switch (arg)
            {
                case null: w.Byte((byte)ArgType.Null); break;
                case bool b: w.Byte((byte)ArgType.Bool); w.Bool(b); break;
                case short s: w.Byte((byte)ArgType.Short); w.Short(s); break;
                case int i: w.Byte((byte)ArgType.Int); w.Int(i); break;
                case float f:
                    if (!float.IsFinite(f)) throw new ArgumentException("remote-call floats must be finite");
                    w.Byte((byte)ArgType.Float); w.Float(f); break;
                case string text:
                    // Length counts UTF-16 units, so a character outside the basic plane uses two
                    // of the allowance.
                    if (text.Length > Protocol.MaxStringArgumentLength)
                        throw new ArgumentException($"remote-call text is limited to {Protocol.MaxStringArgumentLength} characters");
                    w.Byte((byte)ArgType.String); w.String(text); break;
                case Vector3 v:
                    if (!IsFinite(v)) throw new ArgumentException("remote-call vectors must be finite");
                    w.Byte((byte)ArgType.Vector3); w.Vector3(v); break;
                case Quaternion q:
                    if (!IsFinite(q)) throw new ArgumentException("remote-call quaternions must be finite");
                    w.Byte((byte)ArgType.Quaternion); w.Quaternion(q); break;
                default:
                    throw new ArgumentException($"a remote call cannot carry a {arg.GetType().Name}");
            }
        }
    }

    /// <summary>Walks the arguments without allocating; the server checks every call this way before relaying it.</summary>
    internal static bool TrySkip(ref WireReader r)
    {
        if (!r.TryByte(out var count) || count > Protocol.MaxArguments) return false;
        for (int i = 0; i < count; i++)
        {
            if (!r.TryByte(out var tag)) return false;
            // Only the tag tells how to read what follows, so an unknown one cannot be stepped
            // over and fails the whole list.
            bool ok = (ArgType)tag switch
            {
                ArgType.Null => true,
                ArgType.Bool => r.TryBool(out _),
                ArgType.Short => r.TryShort(out _),
                ArgType.Int => r.TryInt(out _),
                ArgType.Float => r.TryFloat(out _),
                ArgType.String => r.TrySkipString(Protocol.MaxStringArgumentLength),
                ArgType.Vector3 => r.TryVector3(out _),
                ArgType.Quaternion => r.TryQuaternion(out _),
                _ => false,
            };
            if (!ok) return false;
        }
        // Bytes after the last argument are left unread; HandleRpc refuses them with its own atEnd
        // check.
        return true;
    }

    internal static bool TryRead(ref WireReader r, out object?[] args)
    {
        // Stays empty until every value is decoded, so a failed read never hands out a half-filled
        // array.
        args = [];
        if (!r.TryByte(out var count) || count > Protocol.MaxArguments) return false;
        // The array is allocated before any value is read; the limit check above bounds its size.
        var values = count == 0 ? [] : new object?[count];
        for (int i = 0; i < count; i++)
        {
            if (!r.TryByte(out var tag)) return false;
            switch ((ArgType)tag)
            {
                case ArgType.Null: values[i] = null; break;
                case ArgType.Bool: { if (!r.TryBool(out var v)) return false; values[i] = v; break; }
                case ArgType.Short: { if (!r.TryShort(out var v)) return false; values[i] = v; break; }
                case ArgType.Int: { if (!r.TryInt(out var v)) return false; values[i] = v; break; }
                case ArgType.Float: { if (!r.TryFloat(out var v)) return false; values[i] = v; break; }
                case ArgType.String: { if (!r.TryString(Protocol.MaxStringArgumentLength, out var v)) return false; values[i] = v; break; }
                case ArgType.Vector3: { if (!r.TryVector3(out var v)) return false; values[i] = v; break; }
                case ArgType.Quaternion: { if (!r.TryQuaternion(out var v)) return false; values[i] = v; break; }
                default: return false;
            }
        }
        args = values;
        return true;
    }

    /// <summary>
    /// One NaN or infinite component is enough to reject the whole value.
    /// </summary>
    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    internal static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}

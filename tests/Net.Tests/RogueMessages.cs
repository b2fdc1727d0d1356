/*
 * Generates a random stream of messages for testing how a server copes with bad input. Next draws
 * a kind of damage, mostly starting from a message that Valid lays out correctly, and picks the
 * channel to send it on. The draws share one seeded Random, so a seed repeats its sequence as long
 * as the calls come in the same order; adding or moving a draw changes everything after it. The
 * writer is shared too, so an instance belongs to one thread.
 */
namespace Wraithwatch.Net.Tests;

using System.Numerics;

/// <summary>Makes the messages of a hostile or broken client: valid ones, truncated ones, flipped bytes, noise, spoofed relays.</summary>
internal sealed class RogueMessages(int seed)
{
    private readonly Random random = new(seed);
    private readonly WireWriter w = new(512);
    private static readonly string[] roomNames = ["VICTM", "ROGUE", "R0001", "R0002", "bad name", "", "ÄÖÜ", new string('X', 40)];

    /// <summary>One message and whether to send it reliably (usually the right channel for its kind, sometimes not).</summary>
    public (byte[] data, bool reliable) Next()
    {
        // Of ten draws, 0 and 1 give pure noise, 2 to 4 a truncated message, 5 and 6 overwritten
        // bytes, and 7 to 9 leave the message whole.
        int kind = random.Next(10);
        byte[] data;
        if (kind < 2)
        {
            data = new byte[random.Next(0, 80)];
            random.NextBytes(data);
            // Half of the noise gets a first byte below 80, near the real kinds, so that more of
            // it gets past the kind check.
            if (data.Length > 0 && random.Next(2) == 0) data[0] = (byte)random.Next(0, 80);
        }
        else
        {
            data = Valid(out _);
            // The cut keeps at least the kind byte and drops at least one other. A one-byte
            // message such as JoinRandom can't be cut, so it falls through and has its byte
            // overwritten instead.
            if (kind < 5 && data.Length > 1) data = data[..random.Next(1, data.Length)];           // truncated
            else if (kind < 7) for (int i = random.Next(1, 4); i > 0; i--) data[random.Next(data.Length)] = (byte)random.Next(256);
        }
        // Judged by the first byte after the damage: streams go unreliably nine times in ten,
        // everything else reliably nine times in ten.
        bool reliable = data.Length > 0 && data[0] == (byte)Op.Stream ? random.Next(10) == 0 : random.Next(10) != 0;
        return (data, reliable);
    }

    /// <summary>
    /// Valid means the layout only: values may still be out of range, such as a negative view or
    /// keep time.
    /// </summary>
    public byte[] Valid(out Op op)
    {
        w.Reset();
        op = (Op)random.Next(1, 12) switch
        {
            (Op)11 => (Op)(64 + random.Next(0, 14)), // a server-to-client kind, as a spoof
            var o => o,
        };
        w.Op(op);
        switch (op)
        {
            case Op.SetPlayer:
                w.Byte(1); w.String("Rogue" + random.Next(100));
                // Up to 19 keys drawn from 40 names, so one message can repeat a key.
                int n = random.Next(0, 20);
                w.Byte((byte)n);
                for (int i = 0; i < n; i++) { w.String("K" + random.Next(40)); w.Int(random.Next()); }
                break;
            case Op.CreateRoom:
                w.String(roomNames[random.Next(roomNames.Length)]);
                w.Byte((byte)random.Next(4)); w.Byte((byte)random.Next(0, 10));
                w.Int(random.Next(-5, 400_000)); w.Int(random.Next(-5, 400_000));
                break;
            case Op.JoinRoom: w.String(roomNames[random.Next(roomNames.Length)]); break;
            case Op.JoinRandom: break;
            case Op.LeaveRoom: w.Bool(random.Next(2) == 0); break;
            case Op.SetRoom:
                int mask = random.Next(8);
                w.Byte((byte)mask); w.Byte((byte)random.Next(4));
                // The two numbers are present only when bit 4 is set: mask 5 is followed by them,
                // mask 3 ends after the flags byte.
                if ((mask & 4) != 0) { w.Int(random.Next(0, 1000)); w.Int(random.Next(0, 1000)); }
                break;
            case Op.Rpc:
                w.Int(random.Next(-2, 30)); w.String("PunKill");
                RpcArgs.Write(w, RandomArgs());
                break;
            case Op.Instantiate:
                w.String("Network/LevelSync"); w.Int(random.Next(0, 6000));
                w.Vector3(new Vector3(random.Next(), 0, 0)); w.Quaternion(Quaternion.Identity);
                break;
            case Op.Ownership: w.Int(random.Next(-1, 12)); w.Int(random.Next(-1, 6)); break;
            case Op.Stream:
                w.Int(random.Next(0, 12)); w.UShort((ushort)random.Next()); w.UInt((uint)random.Next());
                w.Vector3(new Vector3(1, 2, 3)); w.Quaternion(Quaternion.Identity);
                break;
            default:
                // A relay as the server would send it, claiming to come from actor 1.
                w.Int(1); w.Int(10); w.String("PunKill"); RpcArgs.Write(w, ["[Player 2] Jon"]);
                break;
        }
        // Copied out, because the next call resets the same writer.
        return w.span.ToArray();
    }

    private object?[] RandomArgs()
    {
        // None to four arguments, with the type of each drawn separately.
        var args = new object?[random.Next(0, 5)];
        for (int i = 0; i < args.Length; i++)
            args[i] = random.Next(7) switch
            {
                0 => random.Next(),
                1 => (short)random.Next(short.MaxValue),
                2 => (float)random.NextDouble(),
                3 => "/House/Kitchen/Door_" + random.Next(9),
                4 => new Vector3(1, 2, 3),
                5 => Quaternion.Identity,
                _ => random.Next(2) == 0,
            };
        return args;
    }
}

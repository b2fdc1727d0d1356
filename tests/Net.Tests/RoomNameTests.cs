/*
 * Sends names the server refuses by two routes: through the ordinary client, and as hand-built
 * bytes from a raw peer, which can carry what a string cannot. Both routes try creating and then
 * joining over one connection, wait for an answer to each, and expect InvalidRoomName. The cases
 * share one server through the class fixture, so App() gives each its own application name.
 */
namespace Wraithwatch.Net.Tests;

using Wraithwatch.Net;

/// <summary>Every room name the server cannot take is answered with the invalid-name code, however it is broken.</summary>
public sealed class RoomNameTests : IClassFixture<TestServer>
{
    private readonly TestServer server;
    public RoomNameTests(TestServer server) { this.server = server; }

    private static string App() => Guid.NewGuid().ToString("N")[..12];

    public static TheoryData<string> badNames => new()
    {
        "",
        " ",
        "bad name",
        "ÄÖÜ",
        "\u0001AB",
        "AB\u007f",
        "👻👻",
        "\ud800AB",                   // half a character
        new string('X', Protocol.MaxRoomNameLength + 1),
        new string('X', 64),
        new string('X', 500),         // the client cuts it, still too long
        new string('€', 200),
        string.Concat(Enumerable.Repeat("👻", 100)),
    };

    [Theory]
    [MemberData(nameof(badNames))]
    public void A_bad_name_gets_a_clear_refusal_when_creating_and_when_joining(string name)
    {
        using var a = Pump.Connected(server, App(), "Mira");
        Assert.True(a.client.CreateRoom(name, new RoomOptions()));
        Assert.True(Pump.Until(() => a.lastCode != 0, 3000, a), "no answer to creating");
        Assert.Equal(ErrorCode.InvalidRoomName, a.lastCode);
        // The next wait ends on any non-zero code, so without this reset the answer to the create
        // would pass for the answer to the join.
        a.lastCode = 0;
        Assert.True(a.client.JoinRoom(name));
        Assert.True(Pump.Until(() => a.lastCode != 0, 3000, a), "no answer to joining");
        Assert.Equal(ErrorCode.InvalidRoomName, a.lastCode);
        // The literal 32704 pins the number itself, which the comparisons with the constant would
        // let change.
        Assert.Equal(["create-failed 32704", "join-failed 32704"], a.notices);
        Assert.Equal(ClientState.ConnectedToMaster, a.client.state);
    }

    public static TheoryData<byte[]> badNameBytes => new()
    {
        new byte[] { 0xff, 0xfe, 0x41 },               // not UTF-8
        new byte[] { 0xc3 },                           // cut in the middle of a character
        System.Text.Encoding.ASCII.GetBytes(new string('Q', 129)),
        System.Text.Encoding.ASCII.GetBytes(new string('Q', 3000)),
        new byte[] { 0x41, 0x00, 0x42 },
    };

    [Theory]
    [MemberData(nameof(badNameBytes))]
    public void Names_no_room_client_would_send_are_answered_too(byte[] name)
    {
        using var raw = new RawPeer(server.port, App());
        Assert.True(raw.Until(() => raw.connected && raw.Take(Op.Welcome) != null));
        foreach (var op in new[] { Op.CreateRoom, Op.JoinRoom })
        {
            raw.Send(RawPeer.Build(w =>
            {
                w.Op(op);
                // The length counts bytes, not characters, and the longest name here, 3000, fits
                // the field.
                w.UShort((ushort)name.Length);
                w.Bytes(name);
                // Only a create carries further fields after the name; a join ends with it.
                if (op == Op.CreateRoom) { w.Byte(3); w.Byte(4); w.Int(0); w.Int(0); }
            }));
            byte[]? answer = null;
            Assert.True(raw.Until(() => (answer = raw.Take(Op.OpFailed)) != null, 3000), $"no answer to {op}");
            // Reading starts after the first byte; the refused op and then the error code follow.
            var r = new WireReader(answer.AsSpan(1));
            Assert.True(r.TryByte(out var failedOp));
            Assert.True(r.TryShort(out var code));
            Assert.Equal((byte)op, failedOp);
            Assert.Equal(ErrorCode.InvalidRoomName, code);
        }
        // A refusal must not cost the connection, even after both requests.
        Assert.False(raw.disconnected);
    }
}

/*
 * Answers login payloads by reading and writing the protobuf wire format by hand, field by field.
 * Respond is the way in: TryReadEnvelope opens the outer message, ReadLoginRequest reads the body
 * inside it, and the answer is built from the inside out, WriteLoginReply making the body that
 * WriteEnvelope wraps. No state is kept between calls. The field numbers in the readers and
 * writers are the message contract, so a change to one must be matched by the client.
 */
using Google.Protobuf;

namespace DevServer;

/// <summary>
/// The sample game's login on the game peer. Each payload is an Envelope (cmd = 1, seq = 2,
/// body = 3); a LoginRequest (cmd 1: account = 1, client_version = 2, device = 3) is answered with
/// a LoginReply (cmd 2: result = 1, player_name = 2, level = 3, notice = 4, server_time = 5).
/// Anything else is echoed, so the peer still serves the network tests.
/// </summary>
public static class SampleLogin
{
    public const uint LoginRequestCmd = 1;
    public const uint LoginReplyCmd = 2;

    /// <summary>Result of a login without an account name.</summary>
    public const int NoAccount = 1;

    public const int PlayerLevel = 7;
    public const string Notice = "Welcome to the loopback server. 今日维护已完成。";

    public sealed record Envelope(uint Cmd, uint Seq, byte[] Body);

    public sealed record LoginRequest(string Account, string ClientVersion, string Device);

    public sealed record LoginReply(int Result, string PlayerName, int Level, string Notice, long ServerTime);

    /// <summary>A responder for <see cref="GamePeer.Responder"/>.</summary>
    public static IEnumerable<byte[]> Respond(byte[] payload)
    {
        // Bytes that do not parse and envelopes with another cmd both go back as the same array.
        // An empty payload parses to cmd 0, so it is echoed too.
        if (!TryReadEnvelope(payload, out var envelope) || envelope.Cmd != LoginRequestCmd)
            return new[] { payload };
        var request = ReadLoginRequest(envelope.Body);
        var reply = string.IsNullOrEmpty(request.Account)
            ? new LoginReply(NoAccount, "", 0, "an account name is needed", 0)
            : new LoginReply(0, request.Account, PlayerLevel, Notice, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // The request's seq is copied into the reply, so the two can be matched.
        return new[] { WriteEnvelope(new Envelope(LoginReplyCmd, envelope.Seq, WriteLoginReply(reply))) };
    }

    /// <summary>
    /// Fields missing from the payload keep 0 or an empty body, and a repeated field keeps its last
    /// value. On false the envelope is null.
    /// </summary>
    public static bool TryReadEnvelope(byte[] payload, out Envelope envelope)
    {
        envelope = null;
        uint cmd = 0, seq = 0;
        byte[] body = Array.Empty<byte>();
        try
        {
            var input = new CodedInputStream(payload);
            for (uint tag; (tag = input.ReadTag()) != 0;)
            {
                switch (tag)
                {
                    // A tag is the field number shifted left by 3, plus the wire type: 8 is field
                    // 1 as a varint, 26 is field 3 with a length. A known field with another wire
                    // type is skipped like an unknown one.
                    case 1 << 3: cmd = input.ReadUInt32(); break;
                    case 2 << 3: seq = input.ReadUInt32(); break;
                    case 3 << 3 | 2: body = input.ReadBytes().ToByteArray(); break;
                    default: input.SkipLastField(); break;
                }
            }
        }
        catch (InvalidProtocolBufferException)
        {
            return false;
        }
        envelope = new Envelope(cmd, seq, body);
        return true;
    }

    /// <summary>
    /// Does not report malformed input: an empty body gives three empty strings, which Respond
    /// answers with NoAccount.
    /// </summary>
    public static LoginRequest ReadLoginRequest(byte[] body)
    {
        string account = "", version = "", device = "";
        try
        {
            var input = new CodedInputStream(body);
            for (uint tag; (tag = input.ReadTag()) != 0;)
            {
                switch (tag)
                {
                    case 1 << 3 | 2: account = input.ReadString(); break;
                    case 2 << 3 | 2: version = input.ReadString(); break;
                    case 3 << 3 | 2: device = input.ReadString(); break;
                    default: input.SkipLastField(); break;
                }
            }
        }
        catch (InvalidProtocolBufferException)
        {
            // What was read stands; a request cut short simply lacks the rest.
        }
        return new LoginRequest(account, version, device);
    }

    /// <summary>
    /// Fields with default values are left out, as in proto3, and the reader's starting values
    /// restore them. Cmd 2, seq 5 and an empty body give the bytes 08 02 10 05. Body must not be
    /// null.
    /// </summary>
    public static byte[] WriteEnvelope(Envelope envelope) => Write(output =>
    {
        if (envelope.Cmd != 0) { output.WriteTag(1, WireFormat.WireType.Varint); output.WriteUInt32(envelope.Cmd); }
        if (envelope.Seq != 0) { output.WriteTag(2, WireFormat.WireType.Varint); output.WriteUInt32(envelope.Seq); }
        if (envelope.Body.Length > 0) { output.WriteTag(3, WireFormat.WireType.LengthDelimited); output.WriteBytes(ByteString.CopyFrom(envelope.Body)); }
    });

    /// <summary>
    /// Success has Result 0, so it is not written, and a reader must take a missing result as
    /// success. The texts must not be null, as their lengths are read.
    /// </summary>
    public static byte[] WriteLoginReply(LoginReply reply) => Write(output =>
    {
        if (reply.Result != 0) { output.WriteTag(1, WireFormat.WireType.Varint); output.WriteInt32(reply.Result); }
        if (reply.PlayerName.Length > 0) { output.WriteTag(2, WireFormat.WireType.LengthDelimited); output.WriteString(reply.PlayerName); }
        if (reply.Level != 0) { output.WriteTag(3, WireFormat.WireType.Varint); output.WriteInt32(reply.Level); }
        if (reply.Notice.Length > 0) { output.WriteTag(4, WireFormat.WireType.LengthDelimited); output.WriteString(reply.Notice); }
        if (reply.ServerTime != 0) { output.WriteTag(5, WireFormat.WireType.Varint); output.WriteInt64(reply.ServerTime); }
    });

    private static byte[] Write(Action<CodedOutputStream> write)
    {
        using var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        write(output);
        // The coded stream has its own buffer; without the flush, ToArray would miss bytes still
        // held there.
        output.Flush();
        return stream.ToArray();
    }
}

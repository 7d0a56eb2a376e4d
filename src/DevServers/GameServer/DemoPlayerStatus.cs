/*
 * Decodes the status a client sends and builds the encoded answer to it, field by field. Parse
 * walks the outer message and hands the bytes of each item to ParseItem; Reply then turns the
 * resulting record into a summary text and two numbers. Undecodable input surfaces as
 * BadFrameException, on which DemoGameServer closes that connection.
 */
using Google.Protobuf;

namespace Fernwhistle.DevServers.GameServer;

/// <summary>
/// The protocol-buffer messages of the status exchange, read and written with the coded streams (the
/// schema is the sample's Logic/Schema.lua): PlayerStatus { string name = 1; int32 level = 2;
/// repeated Item items = 3 } with Item { int32 id = 1; int32 count = 2 }, and StatusReply { string
/// summary = 1; int32 item_count = 2; int32 total = 3 }.
/// </summary>
internal sealed record DemoPlayerStatus(string Name, int Level, IReadOnlyList<(int Id, int Count)> Items)
{
    public const int MaxBytes = 16 * 1024;
    private const int MaxItems = 256;

    /// <summary>
    /// Fields may come in any order; an absent one keeps its default (empty name, level 0, no
    /// items), and a repeated name or level overwrites the earlier one.
    /// </summary>
    public static DemoPlayerStatus Parse(ReadOnlySpan<byte> bytes)
    {
        var name = string.Empty;
        var level = 0;
        var items = new List<(int, int)>();
        try
        {
            var input = new CodedInputStream(bytes.ToArray());
            while (!input.IsAtEnd)
            {
                var tag = input.ReadTag();
                switch (WireFormat.GetTagFieldNumber(tag))
                {
                    // The wire type is tested too, so a known field number carrying another type
                    // is skipped by the default case.
                    case 1 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited:
                        name = input.ReadString();
                        break;
                    case 2 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.Varint:
                        level = input.ReadInt32();
                        break;
                    case 3 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited:
                        // Tested before adding: item 256 is accepted, the 257th ends the parse.
                        if (items.Count == MaxItems)
                        {
                            throw new BadFrameException($"a status lists more than {MaxItems} items");
                        }

                        items.Add(ParseItem(input.ReadBytes()));
                        break;
                    default:
                        input.SkipLastField();
                        break;
                }
            }
        }
        catch (InvalidProtocolBufferException failure)
        {
            throw new BadFrameException($"a status is not a PlayerStatus message: {failure.Message}");
        }

        return new DemoPlayerStatus(name, level, items);
    }

    public byte[] Reply()
    {
        // Summed as long because two counts of 2,147,483,647 already overflow an int; the text
        // then shows 4,294,967,294 while field 3 is capped at 2,147,483,647.
        var total = Items.Sum(item => (long)item.Count);
        using var memory = new MemoryStream();
        var output = new CodedOutputStream(memory);
        output.WriteTag(1, WireFormat.WireType.LengthDelimited);
        output.WriteString($"{Name} Lv.{Level}：{Items.Count} 种物品，共 {total} 件");
        output.WriteTag(2, WireFormat.WireType.Varint);
        output.WriteInt32(Items.Count);
        output.WriteTag(3, WireFormat.WireType.Varint);
        output.WriteInt32((int)Math.Min(total, int.MaxValue));
        // The coded stream buffers its output, so without this the array could miss bytes.
        output.Flush();
        return memory.ToArray();
    }

    /// <summary>
    /// A missing id or count stays 0, and a decoding failure passes up to the catch in Parse.
    /// </summary>
    private static (int Id, int Count) ParseItem(ByteString bytes)
    {
        var input = bytes.CreateCodedInput();
        int id = 0, count = 0;
        while (!input.IsAtEnd)
        {
            var tag = input.ReadTag();
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1:
                    id = input.ReadInt32();
                    break;
                case 2:
                    count = input.ReadInt32();
                    break;
                default:
                    input.SkipLastField();
                    break;
            }
        }

        return (id, count);
    }
}

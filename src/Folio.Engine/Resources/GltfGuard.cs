namespace Folio.Engine.Resources;

using System.Buffers.Binary;
using System.Text.Json;

/// <summary>
/// Checks a glTF or GLB file's node graph before the model library reads it. The library walks the node
/// tree recursively while validating, so a file from outside with a chain of a few hundred thousand nodes
/// would overflow the stack and end the process; here the graph is walked without recursion and refused
/// when it has too many nodes, nests too deep, gives a node two parents or loops. <see cref="ModelFile"/>
/// runs it on every file first. Thread: any.
/// </summary>
internal static class GltfGuard
{
    public const int MaxNodes = 100_000;
    public const int MaxNodeDepth = 64;

    /// <summary>Throws <see cref="ModelFileException"/> naming <paramref name="name"/> when the file's
    /// JSON cannot be read or its node graph is over a bound.</summary>
    public static void Check(byte[] file, string name)
    {
        var json = JsonPart(file, name);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new ModelFileException(name, $"not a readable glTF model ({e.Message})", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("nodes", out var nodes)) return;
            if (nodes.ValueKind != JsonValueKind.Array) throw new ModelFileException(name, "\"nodes\" is not an array");
            int count = nodes.GetArrayLength();
            if (count > MaxNodes) throw new ModelFileException(name,
                $"{count} nodes, more than the {MaxNodes} allowed");
            var parent = new int[count];
            Array.Fill(parent, -1);
            int index = 0;
            foreach (var node in nodes.EnumerateArray())
            {
                if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var children)
                    && children.ValueKind == JsonValueKind.Array)
                    foreach (var child in children.EnumerateArray())
                    {
                        if (!child.TryGetInt32(out var c) || c < 0 || c >= count)
                            throw new ModelFileException(name, $"node {index} names a child that does not exist");
                        if (parent[c] != -1 || c == index)
                            throw new ModelFileException(name,
                                $"node {c} has more than one parent or is its own child");
                        parent[c] = index;
                    }
                index++;
            }
            for (int n = 0; n < count; n++)
            {
                int depth = 0;
                for (int p = parent[n]; p != -1; p = parent[p])
                    if (++depth > MaxNodeDepth)
                        throw new ModelFileException(name, $"model nodes nest deeper than {MaxNodeDepth} (or loop)");
            }
        }
    }

    /// <summary>The JSON of a .gltf file, or the JSON chunk of a GLB container.</summary>
    private static ReadOnlyMemory<byte> JsonPart(byte[] file, string name)
    {
        bool glb = file.Length >= 4 && file[0] == 'g' && file[1] == 'l' && file[2] == 'T' && file[3] == 'F';
        if (!glb) return file;
        if (file.Length < 20) throw new ModelFileException(name, "the GLB header is cut short");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        uint type = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16));
        if (type != 0x4E4F534A || length > file.Length - 20)
            throw new ModelFileException(name, "the GLB file has no JSON chunk");
        return file.AsMemory(20, (int)length);
    }
}

using System;
using System.IO;
using System.Runtime.Serialization.Formatters.Binary;

/// <summary>The real BinaryFormatter, as the older build used it to write and read the progress file.</summary>
public static class Oracle
{
    static Oracle()
    {
        // The switch belongs to the running app; set it here so every host of the oracle gets it.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
    }

    public static byte[] Serialize(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    public static void Serialize(object graph, Stream stream) => new BinaryFormatter().Serialize(stream, graph);

    public static object Deserialize(byte[] data)
    {
        using var stream = new MemoryStream(data, writable: false);
        return new BinaryFormatter().Deserialize(stream);
    }

    public static object Deserialize(Stream stream) => new BinaryFormatter().Deserialize(stream);
}

using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Kelvanth.Game.Save;

/// <summary>
/// The saved record's text: the standard XML serialiser writing UTF-8 with a byte-order mark, so the stored
/// string starts with U+FEFF, then the declaration, with no indentation.
/// </summary>
public static class XMLGenerator
{
    private static readonly Dictionary<Type, XmlSerializer> serializers = new();

    private static XmlSerializer For(Type t)
    {
        lock (serializers)
        {
            if (!serializers.TryGetValue(t, out var s)) serializers[t] = s = new XmlSerializer(t);
            return s;
        }
    }

    /// <summary>
    /// Builds the serializer of <paramref name="classType"/> and runs it once both ways on a new instance, so the
    /// first real load or save finds it compiled. Safe on any thread.
    /// </summary>
    public static void Prepare(Type classType)
    {
        object sample = Activator.CreateInstance(classType) ?? throw new ArgumentException("no default instance", nameof(classType));
        DeserializeObject(SerializeObject(sample, classType), classType);
    }

    public static string SerializeObject(object pObject, Type classType)
    {
        using var memoryStream = new MemoryStream();
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(true), Indent = false };
        using (var writer = XmlWriter.Create(memoryStream, settings))
            For(classType).Serialize(writer, pObject);
        return UTF8ByteArrayToString(memoryStream.ToArray());
    }

    /// <summary>Reads the text back; DTDs are refused and nothing outside is resolved.</summary>
    public static object? DeserializeObject(string pXmlizedString, Type classType)
    {
        using var memoryStream = new MemoryStream(StringToUTF8ByteArray(pXmlizedString));
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(memoryStream, settings);
        return For(classType).Deserialize(reader);
    }

    public static T? Deserialize<T>(string text) where T : class => DeserializeObject(text, typeof(T)) as T;

    public static string UTF8ByteArrayToString(byte[] characters) => new UTF8Encoding(false).GetString(characters);

    public static byte[] StringToUTF8ByteArray(string pXmlString) => new UTF8Encoding(false).GetBytes(pXmlString);
}

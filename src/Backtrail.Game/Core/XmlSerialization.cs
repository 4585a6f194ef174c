using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using System.Xml.Serialization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Turns saved records into XML text and back: a leading U+FEFF, the utf-8 declaration, the root element
/// named after the record type with the xsd then xsi namespace declarations, no indentation.
/// Reading accepts text from other players and downloads: no DTD, no external resources, a size limit.
/// </summary>
public static class XmlSerialization
{
    /// <summary>The longest text read as a record (characters); vehicle records stay far below it.</summary>
    public const int MaxRecordCharacters = 4_000_000;

    static readonly UTF8Encoding Utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    static readonly ConcurrentDictionary<Type, XmlSerializer> Serializers = new();

    static XmlSerializer SerializerFor(Type t) => Serializers.GetOrAdd(t, static type => new XmlSerializer(type));

    static XmlSerializerNamespaces Namespaces()
    {
        var ns = new XmlSerializerNamespaces();
        ns.Add("xsd", "http://www.w3.org/2001/XMLSchema");
        ns.Add("xsi", "http://www.w3.org/2001/XMLSchema-instance");
        return ns;
    }

    public static string SerializeData<T>(T record)
    {
        var settings = new XmlWriterSettings
        {
            Encoding = Utf8WithBom,
            Indent = false,
            NewLineHandling = NewLineHandling.Entitize,
        };
        using var buffer = new MemoryStream();
        using (var writer = XmlWriter.Create(buffer, settings))
        {
            SerializerFor(typeof(T)).Serialize(writer, record, Namespaces());
        }
        return UTF8ToString(buffer.ToArray());
    }

    /// <summary>The record read from the text, or null (with "Error while deserialization" in the log).</summary>
    public static T? DeserializeData<T>(string? xmlString) where T : class
    {
        try
        {
            if (string.IsNullOrEmpty(xmlString)) throw new InvalidDataException("no text");
            if (xmlString.Length > MaxRecordCharacters) throw new InvalidDataException("text longer than " + MaxRecordCharacters + " characters");
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                MaxCharactersInDocument = MaxRecordCharacters,
                MaxCharactersFromEntities = 0,
                IgnoreProcessingInstructions = true,
                IgnoreComments = true,
            };
            using var stream = new MemoryStream(StringToUTF8(xmlString), writable: false);
            using var text = XmlReader.Create(stream, settings);
            using var reader = InDeclaredOrder(text, typeof(T));
            var serializer = SerializerFor(typeof(T));
            if (!serializer.CanDeserialize(reader)) throw new InvalidDataException("the root element is not " + typeof(T).Name);
            return serializer.Deserialize(reader) as T ?? throw new InvalidDataException("no record");
        }
        catch (Exception e)
        {
            Log.Error("Error while deserialization");
            Log.Warning(typeof(T).Name + ": " + (e.InnerException?.Message ?? e.Message));
            return null;
        }
    }

    static readonly ConcurrentDictionary<Type, Dictionary<string, int>?> ElementOrders = new();

    /// <summary>
    /// A record type whose elements carry explicit places is read strictly in sequence by the serializer: an element
    /// it does not know, or one out of place, would end the reading and drop every known element after it. For
    /// such a type the document's top-level elements are put in the declared order first, and the ones the type
    /// does not declare left out; every other type is read as it stands.
    /// </summary>
    static XmlReader InDeclaredOrder(XmlReader text, Type type)
    {
        var order = ElementOrders.GetOrAdd(type, DeclaredOrder);
        if (order == null) return text;
        var document = XDocument.Load(text);
        var root = document.Root;
        if (root != null)
        {
            var known = root.Elements()
                .Where(e => e.Name.Namespace == XNamespace.None && order.ContainsKey(e.Name.LocalName))
                .OrderBy(e => order[e.Name.LocalName])   // stable: repeated elements keep their sequence
                .ToList();
            root.RemoveNodes();
            foreach (var e in known) root.Add(e);
        }
        return document.CreateReader();
    }

    /// <summary>The place of each element of a type whose members carry explicit places; none for other types.</summary>
    static Dictionary<string, int>? DeclaredOrder(Type type)
    {
        var order = new Dictionary<string, int>(StringComparer.Ordinal);
        bool placed = false;
        foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            if (member is not (FieldInfo or PropertyInfo) || member.IsDefined(typeof(XmlIgnoreAttribute))) continue;
            var element = member.GetCustomAttribute<XmlElementAttribute>();
            var array = member.GetCustomAttribute<XmlArrayAttribute>();
            int place = element?.Order ?? array?.Order ?? -1;
            placed |= place >= 0;
            string name = !string.IsNullOrEmpty(element?.ElementName) ? element.ElementName
                : !string.IsNullOrEmpty(array?.ElementName) ? array.ElementName : member.Name;
            order[name] = place < 0 ? int.MaxValue : place;
        }
        return placed ? order : null;
    }

    /// <summary>The UTF-8 bytes of the text, without a byte-order mark of their own.</summary>
    public static byte[] StringToUTF8(string text) => Utf8NoBom.GetBytes(text);

    /// <summary>The text of UTF-8 bytes; a leading byte-order mark becomes the character U+FEFF.</summary>
    public static string UTF8ToString(byte[] bytes) => Utf8NoBom.GetString(bytes);
}

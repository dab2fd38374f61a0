using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Brimvale.Network.Data;

/// <summary>
/// A JSON null in a number or flag member of an answer reads as a missing one, its default, as a null text, object or
/// list does: a portal that writes <c>"id":null</c> for a guest must not make the whole answer unreadable. Every such
/// member of a response record carries one of these in an attribute; set on the options instead, they would switch
/// the generated writer of the requests off. Every other value is read by the serializer's own converter, so a text where a number
/// belongs still fails the answer.
/// </summary>
internal static class NullReadsAsDefault
{
    internal sealed class Int32 : Of<int>
    {
        public Int32() : base(JsonMetadataServices.Int32Converter) { }
    }

    internal sealed class Int64 : Of<long>
    {
        public Int64() : base(JsonMetadataServices.Int64Converter) { }
    }

    internal sealed class Boolean : Of<bool>
    {
        public Boolean() : base(JsonMetadataServices.BooleanConverter) { }
    }

    internal abstract class Of<T>(JsonConverter<T> inner) : JsonConverter<T> where T : struct
    {
        public override bool HandleNull => true;

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Null ? default : inner.Read(ref reader, typeToConvert, options);

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => inner.Write(writer, value, options);
    }
}

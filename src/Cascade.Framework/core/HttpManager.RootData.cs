using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cascade.Framework;

public sealed partial class HttpManager
{
    /// <summary>
    /// A reply of the makers' server: <c>code</c> (200 = success), <c>msg</c> and <c>data</c>.
    /// <c>data</c> is kept as text: a JSON string gives its value, any other JSON value its own
    /// JSON text, so a caller can read it again with its own record.
    /// </summary>
    public sealed class RootData
    {
        /// <summary>The reply's code; 200 is success.</summary>
        public int code;
        /// <summary>The reply's message.</summary>
        public string? msg;

        /// <summary>The reply's data as text.</summary>
        [JsonConverter(typeof(RawTextConverter))]
        public string? data;
    }

    /// <summary>A reply of the makers' server whose <c>data</c> has the shape <typeparamref name="T"/>.</summary>
    public sealed class RootData<T>
    {
        /// <summary>The reply's code; 200 is success.</summary>
        public int code;
        /// <summary>The reply's message.</summary>
        public string? msg;
        /// <summary>The reply's data, read as <typeparamref name="T"/>.</summary>
        public T? data;
    }

    private sealed class RawTextConverter : JsonConverter<string?>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
                return null;
            if (reader.TokenType == JsonTokenType.String)
                return reader.GetString();
            using var doc = JsonDocument.ParseValue(ref reader);
            return doc.RootElement.GetRawText();
        }

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
        {
            if (value == null)
                writer.WriteNullValue();
            else
                writer.WriteStringValue(value);
        }
    }
}

using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvo.Engine;

/// <summary>
/// Reads a colour from scene files as "#RRGGBB" / "#RRGGBBAA", as an array [r, g, b] or [r, g, b, a] of 0..1
/// values, or as an object {"R":..,"G":..,"B":..,"A":..}; writes the object form.
/// </summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                var s = reader.GetString() ?? string.Empty;
                return Color.TryParseHtml(s, out var c) ? c : throw new JsonException($"'{s}' is not a colour (#RRGGBB or #RRGGBBAA).");
            case JsonTokenType.StartArray:
                var values = new List<float>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    values.Add(reader.GetSingle());
                }

                return values.Count switch
                {
                    3 => new Color(values[0], values[1], values[2]),
                    4 => new Color(values[0], values[1], values[2], values[3]),
                    _ => throw new JsonException("A colour array has 3 or 4 numbers."),
                };
            case JsonTokenType.StartObject:
                float r = 0, g = 0, b = 0, a = 1;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString();
                    reader.Read();
                    var v = reader.GetSingle();
                    switch (name?.ToUpperInvariant())
                    {
                        case "R":
                            r = v;
                            break;
                        case "G":
                            g = v;
                            break;
                        case "B":
                            b = v;
                            break;
                        case "A":
                            a = v;
                            break;
                        default:
                            throw new JsonException($"Unknown colour component '{name}'.");
                    }
                }

                return new Color(r, g, b, a);
            default:
                throw new JsonException("A colour is a string, an array or an object.");
        }
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("R", value.R);
        writer.WriteNumber("G", value.G);
        writer.WriteNumber("B", value.B);
        writer.WriteNumber("A", value.A);
        writer.WriteEndObject();
    }
}

using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marlow.Tools.Server.JsonApi;

/// <summary>A request envelope read and, when it was encrypted, decrypted.</summary>
public sealed record SendObject(bool IsEncrypt, string Data, JsonNode? Payload);

/// <summary>Why an envelope was refused: a stable code for programs and a message for people.</summary>
public sealed record EnvelopeError(string Code, string Message);

/// <summary>
/// Reads the JSON request envelope {"isEncrypt":0|1,"data":"..."}: "data" is the caller's JSON text, or its
/// cipher text when "isEncrypt" is 1.
/// </summary>
public static class SendObjectReader
{
    public static (SendObject? Envelope, EnvelopeError? Error) Read(ReadOnlySpan<byte> body, IEnvelopeCipher? cipher)
    {
        if (body.IsEmpty)
        {
            return Fail("empty_body", "the request has no body; expected {\"isEncrypt\":0|1,\"data\":\"...\"}");
        }

        JsonNode? root;
        try
        {
            root = JsonNode.Parse(body);
        }
        catch (JsonException e)
        {
            return Fail("not_json", $"the body is not JSON: {e.Message}");
        }

        if (root is not JsonObject envelope)
        {
            return Fail("not_object", "the envelope must be a JSON object");
        }

        if (!envelope.TryGetPropertyValue("isEncrypt", out var flagNode) || flagNode == null)
        {
            return Fail("missing_isEncrypt", "the envelope has no \"isEncrypt\"");
        }

        if (flagNode.GetValueKind() != JsonValueKind.Number || !flagNode.AsValue().TryGetValue<int>(out var flag) || flag is not (0 or 1))
        {
            return Fail("bad_isEncrypt", $"\"isEncrypt\" must be the integer 0 or 1, not {flagNode.ToJsonString()}");
        }

        if (!envelope.TryGetPropertyValue("data", out var dataNode) || dataNode == null)
        {
            return Fail("missing_data", "the envelope has no \"data\"");
        }

        if (dataNode.GetValueKind() != JsonValueKind.String)
        {
            return Fail("bad_data", $"\"data\" must be a JSON string, not {dataNode.GetValueKind()}");
        }

        var data = dataNode.GetValue<string>();
        var plain = data;
        if (flag == 1)
        {
            if (cipher == null)
            {
                return Fail("no_cipher", "this server has no payload cipher; send \"isEncrypt\":0");
            }

            try
            {
                plain = cipher.Decrypt(data);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or DecoderFallbackException)
            {
                return Fail("bad_cipher_text", $"\"data\" does not decrypt: {e.Message}");
            }
        }

        JsonNode? payload;
        try
        {
            payload = JsonNode.Parse(plain);
        }
        catch (JsonException e)
        {
            return Fail("data_not_json", $"\"data\"{(flag == 1 ? " decrypted" : "")} is not JSON text: {e.Message}");
        }

        return (new SendObject(flag == 1, data, payload), null);
    }

    private static (SendObject?, EnvelopeError?) Fail(string code, string message) => (null, new EnvelopeError(code, message));
}

using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marlow.Shell.Analytics.Storage;

/// <summary>
/// Analytics tasks that must survive a restart (the uninstall token), kept as one preference entry: the JSON
/// array of {"name", "timestamp", "value"} objects under "pending_tasks", oldest first. <see cref="Restore"/>
/// hands each stored task out once.
/// </summary>
public sealed class PendingSendTask
{
    public const string TAG = "PendingSendTask";
    public const string PENDING_TASKS = "pending_tasks";
    public const string NAME = "name";
    public const string VALUE = "value";
    public const string TIMESTAMP = "timestamp";

    // Parameters under this name are device credentials and are masked in the log.
    private const string SecretParameter = "token";

    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly LocalStorage profile;

    public PendingSendTask(LocalStorage profile) => this.profile = profile;

    /// <summary>Appends one task stamped with the current time stamp and writes the whole queue back.</summary>
    public void Store(string eventName, IEnumerable<KeyValuePair<string, object?>>? paramsData)
    {
        JsonArray taskArray;
        try
        {
            taskArray = JsonNode.Parse(profile.ReadString(PENDING_TASKS)) as JsonArray
                ?? throw new JsonException("the pending task queue is not a JSON array");
        }
        catch (JsonException e)
        {
            UniformLogger.Exception(TAG, "read pending task fail", e);
            taskArray = [];
        }

        var task = new JsonObject
        {
            [NAME] = eventName,
            [TIMESTAMP] = Time.DateTimeHelper.GetNowTimeStamp(),
        };
        var value = new JsonObject();
        foreach (var (key, parameter) in paramsData ?? [])
        {
            value[key] = ToJson(parameter);
        }

        UniformLogger.Info(TAG, $"Store paramsData:{ForLog(value)}");
        task[VALUE] = value;
        UniformLogger.Info(TAG, $"Store task:{ForLog(task)}");
        taskArray.Add(task);
        UniformLogger.Info(TAG, $"Store taskArray:{ForLog(taskArray)}");
        profile.WriteString(PENDING_TASKS, taskArray.ToJsonString(Indented));
    }

    /// <summary>
    /// Reads the queue, removes it from storage and returns it as time-stamp text → (task name → parameters),
    /// ordered by time-stamp text. Tasks sharing a time stamp share an entry, the later one replacing the
    /// earlier. An element without "name", "timestamp" or "value" is skipped (and logged); the rest is read.
    /// An unreadable queue is logged, left in storage and read as empty.
    /// </summary>
    public OrderedDictionary<string, Dictionary<string, OrderedDictionary<string, JsonNode?>>> Restore()
    {
        var text = profile.ReadString(PENDING_TASKS);
        JsonArray taskArray = [];
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                taskArray = JsonNode.Parse(text) as JsonArray
                    ?? throw new JsonException("the pending task queue is not a JSON array");
                profile.Delete(PENDING_TASKS);
                // Saved at once, so a restart after the replay cannot hand the same tasks out again.
                profile.Save();
                UniformLogger.Info(TAG, $"Restore taskArray:{ForLog(taskArray)}");
            }
            catch (JsonException e)
            {
                UniformLogger.Exception(TAG, "Restore read pending task fail", e);
                taskArray = [];
            }
        }

        var byTimeStamp = new Dictionary<string, Dictionary<string, OrderedDictionary<string, JsonNode?>>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var element in taskArray)
        {
            if (!TryReadTask(element, out var eventName, out var timeStamp, out var value))
            {
                UniformLogger.Warn(TAG, $"Restore skip task without name, timestamp or value:{element?.ToJsonString() ?? "null"}");
                continue;
            }

            UniformLogger.Info(TAG, "Restore eventName:" + eventName);
            var parameters = new OrderedDictionary<string, JsonNode?>(StringComparer.Ordinal);
            foreach (var (name, parameter) in value)
            {
                UniformLogger.Info(TAG, "Restore paramsPropertie.Name:" + name);
                UniformLogger.Info(TAG, $"Restore paramsPropertie.Value:{ForLog(name, parameter)}");
                parameters[name] = parameter?.DeepClone();
            }

            UniformLogger.Info(TAG, "Restore timeStamp:" + timeStamp);
            if (!byTimeStamp.ContainsKey(timeStamp))
            {
                order.Add(timeStamp);
            }

            byTimeStamp[timeStamp] = new Dictionary<string, OrderedDictionary<string, JsonNode?>>(StringComparer.Ordinal)
            {
                [eventName] = parameters,
            };
        }

        var restored = new OrderedDictionary<string, Dictionary<string, OrderedDictionary<string, JsonNode?>>>(StringComparer.Ordinal);
        if (order.Count > 0)
        {
            order.Sort(StringComparer.CurrentCulture);
            foreach (var key in order)
            {
                restored[key] = byTimeStamp[key];
                UniformLogger.Info(TAG, "Key:" + key + " ");
            }
        }

        return restored;
    }

    private static bool TryReadTask(JsonNode? element, out string eventName, out string timeStamp, out JsonObject value)
    {
        eventName = timeStamp = "";
        value = null!;
        if (element is not JsonObject task
            || task[NAME] is not JsonValue name || name.GetValueKind() != JsonValueKind.String
            || task[TIMESTAMP] is not JsonValue stamp || stamp.GetValueKind() is not (JsonValueKind.Number or JsonValueKind.String)
            || task[VALUE] is not JsonObject parameters)
        {
            return false;
        }

        eventName = name.GetValue<string>();
        timeStamp = stamp.GetValueKind() == JsonValueKind.String ? stamp.GetValue<string>() : stamp.ToJsonString();
        value = parameters;
        return true;
    }

    // Text, numbers and booleans have a stored form; anything else is kept as its text.
    private static JsonNode? ToJson(object? parameter) => parameter switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        long l => JsonValue.Create(l),
        int i => JsonValue.Create(i),
        double d => JsonValue.Create(d),
        float f => JsonValue.Create(f),
        IFormattable f => JsonValue.Create(f.ToString(null, CultureInfo.InvariantCulture)),
        _ => JsonValue.Create(parameter.ToString()),
    };

    private static string ForLog(string name, JsonNode? parameter) =>
        name == SecretParameter && parameter is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? SecretText.Mask(v.GetValue<string>())
            : parameter?.ToJsonString() ?? "null";

    private static string ForLog(JsonNode node)
    {
        var copy = node.DeepClone();
        Mask(copy);
        return copy.ToJsonString(Indented);
    }

    private static void Mask(JsonNode? node)
    {
        switch (node)
        {
            case JsonArray array:
                foreach (var item in array)
                {
                    Mask(item);
                }

                break;
            case JsonObject obj:
                foreach (var (key, child) in obj.ToList())
                {
                    if (key == SecretParameter && child is JsonValue v && v.GetValueKind() == JsonValueKind.String)
                    {
                        obj[key] = SecretText.Mask(v.GetValue<string>());
                    }
                    else
                    {
                        Mask(child);
                    }
                }

                break;
        }
    }
}

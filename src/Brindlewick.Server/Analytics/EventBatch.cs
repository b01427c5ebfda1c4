/*
 * Turns a parsed JSON body into AnalyticsEvent records, checking each value on the way. TryRead
 * checks the array and its size, then passes each item to TryReadEvent, which collects the members
 * in whatever order they come and uses CheckParameters for "params". The first fault ends the
 * reading and its reason travels back up as text, so a batch is accepted whole or not at all. The
 * code keeps no state and touches no store.
 */
using System.Globalization;
using System.Text.Json;
using Brindlewick.Server.Documents;
using Brindlewick.Server.Storage;

namespace Brindlewick.Server.Analytics;

/// <summary>
/// Reads the body of <c>POST /analytics/events</c>: a JSON array of events, each
/// <c>{"name": text, "params": {name: text|number}, "deviceId": text, "time": ISO 8601 text, "id": text}</c>,
/// "id" optional.
/// </summary>
internal static class EventBatch
{
    /// <summary>The most events one request may carry.</summary>
    public const int MaxEvents = 100;

    /// <summary>The most parameters one event may carry.</summary>
    public const int MaxParameters = 25;

    /// <summary>The longest event name, in characters.</summary>
    public const int MaxNameLength = 64;

    /// <summary>The longest parameter name, in characters; the game's daily-quest flow names are 42.</summary>
    public const int MaxParameterNameLength = 64;

    /// <summary>The longest event id, in characters.</summary>
    public const int MaxIdLength = 64;

    /// <summary>The longest text parameter value, in characters.</summary>
    public const int MaxTextLength = 100;

    /// <summary>Reads the events, or gives the reason the batch is refused as a whole.</summary>
    public static bool TryRead(JsonElement root, out List<AnalyticsEvent> events, out string error)
    {
        // On failure the list may still hold the events read before the faulty one, so it is only
        // meaningful when the result is true. Then it has at least one event, which lets
        // IngestAsync take events[0] without a check.
        events = [];
        if (root.ValueKind != JsonValueKind.Array)
        {
            error = "The body must be a JSON array of events.";
            return false;
        }

        var count = root.GetArrayLength();
        if (count is 0 or > MaxEvents)
        {
            error = $"A batch holds 1 to {MaxEvents} events.";
            return false;
        }

        var index = 0;
        foreach (var item in root.EnumerateArray())
        {
            if (!TryReadEvent(item, out var e, out var reason))
            {
                // The index counts from zero: a fault in the third event is reported as "Event 2".
                error = $"Event {index}: {reason}";
                return false;
            }

            events.Add(e);
            index++;
        }

        error = "";
        return true;
    }

    private static bool TryReadEvent(JsonElement item, out AnalyticsEvent e, out string error)
    {
        // Only a placeholder for the failing returns; TryRead does not look at it unless the
        // result is true.
        e = null!;
        if (item.ValueKind != JsonValueKind.Object)
        {
            error = "an event must be a JSON object.";
            return false;
        }

        // Null means "not seen yet", which the checks after the loop rely on to find missing
        // members. If a member is met twice, the later value replaces the earlier one.
        string? name = null, deviceId = null, parameters = null, id = null;
        DateTimeOffset? time = null;
        foreach (var member in item.EnumerateObject())
        {
            // The guards let a known name with the wrong kind of value, such as a numeric "name",
            // fall through to the default case, which refuses it together with unknown members.
            switch (member.Name)
            {
                case "name" when member.Value.ValueKind == JsonValueKind.String:
                    name = member.Value.GetString();
                    break;
                case "deviceId" when member.Value.ValueKind == JsonValueKind.String:
                    deviceId = member.Value.GetString();
                    break;
                case "id":
                    // A value that is not a text becomes null and is refused here, so the later
                    // check for a null id only meets events that have no "id" member.
                    id = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : null;
                    if (id is null || !IsEventId(id))
                    {
                        error = $"\"id\" must be a text of 1 to {MaxIdLength} letters, digits, '-' or '_'.";
                        return false;
                    }

                    break;
                // A time without an offset is read as UTC, whatever the server's zone: 10:00 means
                // 10:00 UTC, while 10:00+02:00 keeps its offset. A text that does not parse fails
                // the guard and ends in the default case.
                case "time" when member.Value.ValueKind == JsonValueKind.String &&
                                 DateTimeOffset.TryParse(
                                     member.Value.GetString(), CultureInfo.InvariantCulture,
                                     DateTimeStyles.AssumeUniversal, out var parsed):
                    time = parsed;
                    break;
                case "params":
                    if (CheckParameters(member.Value) is { } reason)
                    {
                        error = reason;
                        return false;
                    }

                    // Serialized only after the check has passed, since the event carries its
                    // parameters as JSON text and not as a JsonElement tied to the request's
                    // document.
                    parameters = JsonSerializer.Serialize(member.Value);
                    break;
                default:
                    error = $"the member \"{member.Name}\" is unknown or of the wrong kind.";
                    return false;
            }
        }

        // The game's names are plain; a blank is allowed because one of its event names ends in one.
        if (name is null || name.Length is 0 or > MaxNameLength || name.Any(char.IsControl))
        {
            error = $"\"name\" must be a text of 1 to {MaxNameLength} characters.";
            return false;
        }

        // IngestAsync appends the id to "User/" and "Withdraw/" to form document paths, so it must
        // pass as a single path segment.
        if (deviceId is null || !DocumentPath.IsSegment(deviceId))
        {
            error = "\"deviceId\" must be a device id (letters, digits, '-' or '_').";
            return false;
        }

        if (time is null)
        {
            error = "\"time\" must be an ISO 8601 date and time.";
            return false;
        }

        // Without an id a resent batch would count twice.
        if (id is null)
        {
            error = "\"id\" is missing: every event needs an id of its own.";
            return false;
        }

        // An event without "params" gets an empty object; an explicit null does not, because
        // CheckParameters refuses it.
        e = new AnalyticsEvent(name, deviceId, time.Value, parameters ?? "{}", id);
        error = "";
        return true;
    }

    private static bool IsEventId(string id) =>
        id.Length is >= 1 and <= MaxIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// Returns null when the parameters are acceptable, otherwise the reason for the refusal. An
    /// empty object passes.
    /// </summary>
    private static string? CheckParameters(JsonElement parameters)
    {
        if (parameters.ValueKind != JsonValueKind.Object)
        {
            return "\"params\" must be a JSON object of names to texts or numbers.";
        }

        var count = 0;
        foreach (var parameter in parameters.EnumerateObject())
        {
            // Counts before comparing, so the 25th parameter passes and the 26th is refused before
            // its name or value is looked at.
            if (++count > MaxParameters)
            {
                return $"an event carries at most {MaxParameters} parameters.";
            }

            if (parameter.Name.Length is 0 or > MaxParameterNameLength ||
                !parameter.Name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                return $"a parameter name is 1 to {MaxParameterNameLength} letters, digits or '_'.";
            }

            var value = parameter.Value;
            // Text length is in UTF-16 units, so an emoji outside the basic plane counts as two,
            // and an empty text is valid. The finite test stops numbers too large for a double,
            // such as 1e400, which can parse as infinity. Booleans, nulls, arrays and nested
            // objects are refused.
            var valid = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString()!.Length <= MaxTextLength,
                JsonValueKind.Number => value.TryGetDouble(out var number) && double.IsFinite(number),
                _ => false,
            };
            if (!valid)
            {
                return $"the parameter \"{parameter.Name}\" must be a text of at most {MaxTextLength} characters or a finite number.";
            }
        }

        return null;
    }
}

using System.Text.Json.Nodes;

namespace MageDuel.Client.Net;

/// <summary>One received event waiting in the dispatcher's queue.</summary>
public sealed class ResponseObject
{
    public ResponseObject(string eventName, JsonObject? jsonObject)
    {
        this.eventName = eventName;
        this.jsonObject = jsonObject;
    }

    public string eventName;
    public JsonObject? jsonObject;
}

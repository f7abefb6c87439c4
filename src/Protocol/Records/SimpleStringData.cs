/*
 * Wraps a single string in an object; unset, it is null.
 */
namespace MageDuel.Protocol.Records;

public class SimpleStringData
{
    public string? s;
}

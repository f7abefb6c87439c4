/*
 * Wraps a single 64-bit integer in an object; unset, it is 0.
 */
namespace MageDuel.Protocol.Records;

public class SimpleLongData
{
    public long i;
}

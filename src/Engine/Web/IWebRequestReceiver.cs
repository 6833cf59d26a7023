namespace Engine.Web;

/// <summary>
/// Takes the bytes of a request in order while they arrive, one piece after the other on the thread
/// pool, beside the hashing. A receiver that throws is given no more pieces; the request goes on.
/// </summary>
public interface IWebRequestReceiver
{
    void Receive(ReadOnlySpan<byte> piece);
}

namespace Zorvane.Protocol;

/// <summary>
/// Where the protocol classes report the errors they log and carry on from (a malformed DES text,
/// a zero key, a Base64 text of the wrong length). The host attaches the engine log, the server
/// its logger; until then the lines are dropped.
/// </summary>
public static class ProtocolLog
{
    private static volatile Action<string> error = _ => { };

    public static Action<string> Error
    {
        get => error;
        set => error = value ?? (_ => { });
    }
}

using Velko;
using Velko.Assets;

namespace Corvane.Fuzz;

/// <summary>
/// The version service's answer: the JSON reader into the reply types, then what the launch does
/// with a code-200 answer's update URL (the asset system's check before anything is fetched).
/// </summary>
public sealed class VersionTarget : FuzzTarget
{
    /// <summary>The reply is a few hundred bytes of configuration.</summary>
    public override long MaxAllocation => 1024 * 1024;

    public override string Name => "version";

    public override IReadOnlyList<byte[]> Seeds { get; } =
    [
        """{"code":200,"msg":"ok","data":{"update_url":"http://127.0.0.1:8193/bundles","server_addr":"127.0.0.1","server_port":8194,"web_url":"http://127.0.0.1:8193","is_debug":true,"is_under_review":false,"is_report":true,"report_url":"http://127.0.0.1:8193/api"}}"""u8.ToArray(),
        """{"code":403,"msg":"missing token"}"""u8.ToArray(),
        """{"code":200,"msg":"","data":{"update_url":"file:///etc","server_port":-1,"is_debug":1}}"""u8.ToArray(),
    ];

    // The reader answers bad JSON with false and a reason; no exception is a refusal. Read as the launch reads it.
    public override bool IsRefusal(Exception e) => false;

    public override void Run(byte[] input, Random random)
    {
        string text = System.Text.Encoding.UTF8.GetString(input);
        if (JsonReader.TryRead(text, VersionInfoJson.Default.VersionInfoMsg, out VersionInfoMsg? reply, out _) && reply?.data is { } data)
            AssetSystem.CheckUpdateUrl(data.update_url ?? "");
    }
}

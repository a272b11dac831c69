using System.Collections;
using System.Text;
using Tether;
using Velko;

namespace Corvane;

/// <summary>
/// Posts the scripts' event reports (JSON built by the scripts) to the report service, fire and
/// forget, when the version service switched reporting on. Main thread only.
/// </summary>
public class DataReporter : Behaviour
{
    /// <summary>The path below <see cref="AppDynamicConfig.report_url"/> that reports go to.</summary>
    [LuaHidden]
    public const string ReportPath = "/member/gather/report";

    /// <summary>Sends <paramref name="json"/> as one report and returns at once.</summary>
    public void report(string json) => StartCoroutine(SendJsonPostRequest(json));

    /// <summary>One report: POST, wait, one error line when the answer is not 200.</summary>
    [LuaHidden]
    public IEnumerator SendJsonPostRequest(string json)
    {
        if (!AppDynamicConfig.is_report)
            yield break;
        using WebRequest request = WebRequest.PostRaw(AppDynamicConfig.report_url + ReportPath, Encoding.UTF8.GetBytes(json));
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Authorization", BuildSettings.Current.ReportToken);
        yield return request.Send();
        if (request.ResponseCode != 200)
            EngineLog.Error("DataReporter Error: " + request.Error);
    }
}

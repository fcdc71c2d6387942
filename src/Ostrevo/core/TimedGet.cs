using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>
/// One HTTP GET with a time limit of its own, in case the service never answers: after the limit
/// (plus a second of grace) it counts as failed and a late answer is ignored. Only http and https.
/// </summary>
internal sealed class TimedGet
{
    private readonly Clock _clock;
    private readonly double _deadline;
    private HttpResult? _result;

    public TimedGet(IHttp http, Clock clock, string url, double timeoutSeconds)
    {
        _clock = clock;
        _deadline = clock.RealTime + timeoutSeconds + 1;
        if (UrlRules.IsDownloadable(url)) http.Get(url, r => _result ??= r, timeoutSeconds);
        else _result = HttpResult.Fail("not an http or https address: " + url);
    }

    public bool Done => _result != null || _clock.RealTime >= _deadline;

    public HttpResult Result => _result ??= HttpResult.Fail("timed out");
}

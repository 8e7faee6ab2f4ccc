using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Prometheus;

namespace VORN.Operations;

/// <summary>
/// What an operator's monitoring reads of a server process: its metrics in Prometheus's text format at
/// <c>/metrics</c>, <c>/health</c> (the process answers) and <c>/ready</c> (it serves players now; 503 while not).
/// </summary>
public static class OperatorEndpoints
{
    public const string MetricsPath = "/metrics";
    public const string HealthPath = "/health";
    public const string ReadyPath = "/ready";

    public static void Map(IEndpointRouteBuilder routes, CollectorRegistry registry, Func<bool> ready)
    {
        routes.MapMetrics(MetricsPath, registry);
        routes.MapGet(HealthPath, () => Results.Text("ok\n"));
        routes.MapGet(ReadyPath, () => ready() ? Results.Text("ready\n") : Results.Text("not ready\n", statusCode: StatusCodes.Status503ServiceUnavailable));
    }
}

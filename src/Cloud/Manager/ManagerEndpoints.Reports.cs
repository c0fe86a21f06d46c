/*
 * Adds the report routes of the manager page: a list of reports by key, a start for one target,
 * and the finished HTML. Map calls MapReports, and the routes pass through the same Guarded
 * wrapper as the others, so a session is needed for each and a start also needs the CSRF token. A
 * start answers 202 with the current status, and the page route answers 404 until the report's
 * file exists.
 */
using ArView.Cloud.Protocol;
using ArView.Cloud.Service;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace ArView.Cloud.Manager;

/// <summary>The page's reach reports: start one, follow its progress, open it.</summary>
internal sealed partial class ManagerEndpoints
{
    private readonly ManagerReports _reportJobs = new(store, logger, Environment.GetEnvironmentVariable);

    private ManagerReports Reports => _reportJobs;

    private void MapReports(IEndpointRouteBuilder app)
    {
        app.MapGet(Root + "/api/reports", Guarded(ReportListAsync, session: true, change: false));
        app.MapPost(Root + "/api/targets/{id}/report", Guarded(StartReportAsync, session: true, change: true));
        app.MapGet(Root + "/reports/{id}", Guarded(ReportPageAsync, session: true, change: false));
    }

    private Task ReportListAsync(HttpContext context) =>
        ServiceResults.Json(context, 200, Reports.All().ToDictionary(kv => kv.Key, kv => kv.Value));

    private async Task StartReportAsync(HttpContext context)
    {
        string id = (string)context.Request.RouteValues["id"]!;
        // The id's form is checked before the store is asked, and a malformed id gets the same 404
        // as an unknown one.
        if (!ManagerReports.IsId(id) || store.Find(id) is not { } target)
        {
            await ServiceResults.Error(context, 404, ErrorCodes.TargetNotFound, "no target has that id");
            return;
        }
        Reports.Start(target);
        await ServiceResults.Json(context, 202, Reports.StatusOf(id));
    }

    private async Task ReportPageAsync(HttpContext context)
    {
        string id = (string)context.Request.RouteValues["id"]!;
        // A malformed id never reaches PagePath: it gives an empty path, which ends in the same
        // 404 as a report without a file.
        string page = ManagerReports.IsId(id) ? Reports.PagePath(id) : "";
        if (page.Length == 0 || !File.Exists(page))
        {
            await ServiceResults.Error(context, 404, ErrorCodes.TargetNotFound, "no report of that target yet");
            return;
        }
        // The report is ours and has no script: its embedded pictures and its one style block are all it needs.
        context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; img-src data:; style-src 'unsafe-inline'; frame-ancestors 'none'; base-uri 'none'";
        context.Response.ContentType = "text/html; charset=utf-8";
        await context.Response.SendFileAsync(page, context.RequestAborted);
    }
}

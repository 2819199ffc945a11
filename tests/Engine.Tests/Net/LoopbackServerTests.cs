/*
 * Checks the test server itself, whose injected faults the other network tests build on. A fault
 * takes the place of a mapped route's answer, either for a set number of requests or without a
 * count. Complete carries each request through to its end.
 */
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public class LoopbackServerTests : LoopbackTestBase
{
    [Fact]
    public void Counted_fault_answers_that_many_requests_then_the_route_answers_again()
    {
        Server.MapText("/version", "v2");
        Server.InjectFault("/version", Fault.Status(503, "{\"busy\":true}"), times: 2);

        // ToArray is needed because Select is lazy: it sends the three requests here, one after
        // another, before the answers and the server's request count are checked.
        var answers = Enumerable.Range(0, 3).Select(_ =>
        {
            using var request = Complete(WebRequest.Get(Server.Url("/version")));
            return $"{request.ResponseCode} {request.ResponseText}";
        }).ToArray();

        Assert.Equal(["503 {\"busy\":true}", "503 {\"busy\":true}", "200 v2"], answers);
        Assert.Equal(3, Server.RequestsTo("/version").Count);
    }

    [Theory]
    [InlineData("empty", "")]
    [InlineData("not json", "<html><body>502 Bad Gateway</body></html>")]
    public void Replacing_faults_answer_200_with_their_body(string kind, string body)
    {
        Server.MapText("/init", "{\"ok\":1}");
        // The mapped JSON must not come through: the fault swaps the body but keeps the 200
        // status, so the request still counts as a success.
        Server.InjectFault("/init", kind == "empty" ? Fault.EmptyBody() : Fault.NotJson());

        using var request = Complete(WebRequest.Get(Server.Url("/init")));

        Assert.Equal((WebRequestResult.Success, 200, body), (request.Result, request.ResponseCode, request.ResponseText));
    }
}

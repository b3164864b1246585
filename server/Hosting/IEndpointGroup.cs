using Microsoft.AspNetCore.Routing;

namespace Backend.Hosting;

/// <summary>
/// One group of related endpoints (one file each). A group gets the shared services once, creates what it needs
/// (its tables included) and maps its routes.
/// </summary>
public interface IEndpointGroup
{
    /// <summary>Prepares the group's storage; runs once before the service accepts requests.</summary>
    void Prepare(BackendContext context);

    /// <summary>Maps the group's routes.</summary>
    void Map(IEndpointRouteBuilder routes, BackendContext context);
}

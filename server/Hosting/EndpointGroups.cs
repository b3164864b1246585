using Backend.CrossPromo;
using Backend.Dashboard;
using Backend.Impressions;

namespace Backend.Hosting;

/// <summary>The endpoint groups the service is made of; a new group adds itself here.</summary>
public static class EndpointGroups
{
    /// <summary>A fresh instance of every group, in mapping order.</summary>
    public static IReadOnlyList<IEndpointGroup> CreateAll() =>
    [
        new ImpressionEndpoints(),
        new DashboardEndpoints(),
        new CrossPromoEndpoints(),
    ];
}

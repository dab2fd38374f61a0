/*
 * Removes the registrations of one service type that a predicate picks, walking backwards so that
 * a removal never shifts an index still to be visited.
 */
namespace Whistlestop.Portal;

internal static class ServiceCollectionExtensions
{
    public static void RemoveAll<T>(this IServiceCollection services, Func<ServiceDescriptor, bool> match)
    {
        for (var i = services.Count - 1; i >= 0; i--)
            if (services[i].ServiceType == typeof(T) && match(services[i]))
                services.RemoveAt(i);
    }
}

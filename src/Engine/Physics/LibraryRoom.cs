using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Overcity.Engine.Physics;

/// <summary>
/// Room made ahead in the physics library's own set of a body's contacts. The library makes the set empty and
/// grows it at the body's first contact, so a pooled body (a ragdoll's bone, a car) first touching anything
/// grew it in the step. The library offers no way to size it, so it is reached by name; a version of the library
/// that renamed it fails the physics tests at once.
/// </summary>
internal static class LibraryRoom
{
    // A moving body's contacts at once: the ground, a wall, a neighbour or two. About 140 B a body; static
    // colliders get none (far more of them, each touched by few, measured at 0.5 MB of heap for 1.1 KB of the
    // busiest city's fight).
    private const int ContactsAhead = 4;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    /// <summary>A new moving body: room for its first contacts.</summary>
    public static void ForNewBody(RigidBody body) => Contacts(body).EnsureCapacity(ContactsAhead);
}

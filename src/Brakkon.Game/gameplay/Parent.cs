using Brakkon.Engine;

namespace Vantor;

/// <summary>On each hip collider of an on-foot cop: points to the cop's root, where its blast handling lives.</summary>
public class Parent : Behaviour
{
    public GameObject? parent;
}

namespace Brindlewick.ArtGen.Pets;

/// <summary>Body plan of a pet: decides head, ears, tail and face layout.</summary>
internal enum PetKind
{
    Cat,
    Dog,
    Corgi,
    Bunny,
    Hamster,
    Fox,
    Panda,
    Pig,
    Koala,
    Sheep,
    Tiger,
    Robot,
    RedPanda,
    Lion,
    Dragon,
    Unicorn,
    Slime,
    Owl,
    Frog,
    Chick,
    Penguin,
    Phoenix,
}

using System.Runtime.CompilerServices;

// The benchmark compares the decryptors through the internal unpacking overload.
[assembly: InternalsVisibleTo("Bench")]

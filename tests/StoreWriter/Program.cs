using Tavrin.Platform;

// Saves generation after generation of a store in which every value carries the generation, so a reader can tell
// a whole save from a mix of two. Prints "saved N" once a flush has returned; runs until it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreWriter FOLDER");
    return 2;
}
Log.EchoToStandardError = false;
var store = new PreferencesStore(args[0]);
int generation = store.GetInt("generation");
Console.WriteLine($"loaded {generation} from {store.LoadedFrom}");
while (true)
{
    generation++;
    store.SetInt("generation", generation);
    for (int k = 0; k < 64; k++) store.SetInt("key" + k, generation);
    store.SetString("text", generation + ":" + new string('x', generation % 700));
    if (store.Flush()) Console.WriteLine($"saved {generation}");
}

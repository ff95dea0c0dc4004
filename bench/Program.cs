// Benchmarks print figures; they land with the performance work.
System.Console.WriteLine("no benchmarks yet");

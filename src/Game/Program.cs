Console.WriteLine("Entry Team");

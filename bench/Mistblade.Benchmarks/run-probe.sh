#!/bin/sh
# Builds a windowed probe (the Probe.cs.txt in PROBE_DIR) in a scratch directory against this checkout's host and
# content, then runs it under Xvfb at 1280x720 with the remaining arguments. Usage: run-probe.sh PROBE_DIR NAME [args...]
# It takes the assembly name of the benchmark project, which the host lets see its internals.
set -e
probe=$(cd "$1" && pwd)
name=$2
shift 2
repo=$(cd "$(dirname "$0")/../.." && pwd)
work=${TMPDIR:-/tmp}/mistblade-$name
mkdir -p "$work"
cp "$probe/Probe.cs.txt" "$work/Program.cs"
cat > "$work/$name.csproj" <<XML
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <OutputType>Exe</OutputType>
    <TargetFramework>net10.0</TargetFramework>
    <Nullable>enable</Nullable>
    <ImplicitUsings>enable</ImplicitUsings>
    <AllowUnsafeBlocks>true</AllowUnsafeBlocks>
    <AssemblyName>Mistblade.Benchmarks</AssemblyName>
    <ServerGarbageCollection>false</ServerGarbageCollection>
    <ManagePackageVersionsCentrally>false</ManagePackageVersionsCentrally>
  </PropertyGroup>
  <ItemGroup>
    <PackageReference Include="Raylib-cs" Version="7.0.2" />
    <ProjectReference Include="$repo/src/Mistblade.Engine.Raylib/Mistblade.Engine.Raylib.csproj" />
    <ProjectReference Include="$repo/src/Mistblade.Content/Mistblade.Content.csproj" />
  </ItemGroup>
</Project>
XML
dotnet build -c Release "$work/$name.csproj" -v quiet -nologo
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$work/bin/Release/net10.0/Mistblade.Benchmarks.dll" "$@"

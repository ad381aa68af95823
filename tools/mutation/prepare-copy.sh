#!/usr/bin/env bash
# Readies a throw-away copy of the worktree for a Stryker run with one of the copy's configs (the config is
# rewritten in the copy):
#   cp -a . /tmp/mut && tools/mutation/prepare-copy.sh /tmp/mut /tmp/mut/tools/mutation/load.json
# Stryker compiles every mutant of the project, the ignored ones too, and the rest of the game's 50,000 mutants
# take it twenty rounds and more of compile-error repair; a file that starts with "// Stryker disable all" gets
# no mutant placed at all. So every game file the config's "mutate" does not name gets that line.
# The tests build the game with Developer=true, which Stryker's own build of the game does not pass on: the
# copy makes it the default, so the mutated game is the developer build the tests were built against.
set -euo pipefail
usage="usage: tools/mutation/prepare-copy.sh COPY CONFIG   (COPY a throw-away copy of the worktree, CONFIG its own tools/mutation/*.json)"
for a in "$@"; do [[ $a == --help || $a == -h ]] && { echo "$usage"; exit 0; }; done
if (( $# != 2 )) || [[ $1 == -* || $2 == -* ]]; then
  echo "prepare-copy.sh: takes COPY and CONFIG, not '$*'" >&2
  echo "$usage" >&2
  exit 2
fi
copy=$1
config=$2
[[ -d $copy/src/Cobbleroam ]] || { echo "not a copy of the worktree: $copy" >&2; exit 1; }
[[ $(realpath "$config") == "$(realpath "$copy")"/* ]] || { echo "give the copy's own config: $config" >&2; exit 1; }
# Stryker writes mutated builds into bin: never into a checkout of the repository itself.
here=$(cd "$(dirname "$0")" && pwd)
while read -r w; do
  [[ $copy -ef $w ]] && { echo "run this on a copy, not on a checkout: $copy" >&2; exit 1; }
done < <(git -C "$here" worktree list --porcelain | sed -n 's/^worktree //p')
mapfile -t targets < <(grep -o '"\*\*/[^"{]*' "$config" | sed 's|^"\*\*/||')
(( ${#targets[@]} )) || { echo "no \"**/...\" patterns in $config" >&2; exit 1; }
sed -i 's|<PropertyGroup>|<PropertyGroup>\n    <Developer Condition="'"'"'$(Developer)'"'"' == '"'"''"'"'">true</Developer>|' "$copy/Directory.Build.props"
rm -f "$copy/.git"
n=0
while IFS= read -r f; do
  for t in "${targets[@]}"; do
    # A pattern's "*" stands for any run of characters within the name.
    [[ ${f#"$copy/src/"} == */$t || ${f#"$copy/src/"} == $t ]] && continue 2
  done
  head -n 1 "$f" | grep -q 'Stryker disable all' || { sed -i '1i // Stryker disable all' "$f"; n=$((n + 1)); }
done < <(find "$copy/src/Cobbleroam" -name '*.cs' -not -path '*/bin/*' -not -path '*/obj/*')
# Statements whose mutants Stryker cannot compile one by one: a mutated condition leaves the pattern or out
# variable it declares unassigned where the code after it reads it, and Stryker, unable to tell which mutant
# broke the build, drops every mutant of the whole method. Each is left unmutated here instead, so the rest of
# its method is measured. (A new one shows in Stryker's log as "Safe Mode! Stryker will remove all mutations in".)
keep_whole=(
  'Profile/PlayerSettings.Loading.cs|!values.TryGetValue(Consts.APP_NAME, out var v) || v is not string older) continue;'
  'Profile/PlayerSettings.Loading.cs|if (g == store.LoadedFrom || store.ReadGeneration(g) is not { } values'
  'Profile/PlayerSettings.Mending.cs|!read.OutOfRange.TryGetValue(name, out var changed)) continue;'
)
for k in "${keep_whole[@]}"; do
  f=$copy/src/Cobbleroam/${k%%|*}
  line=$(grep -nF -- "${k#*|}" "$f" | head -n 1 | cut -d: -f1)
  [[ -n $line ]] || { echo "statement not found in $f: ${k#*|}" >&2; exit 1; }
  sed -n "$((line - 1))p" "$f" | grep -q 'Stryker disable once all' ||
    sed -i "${line}s|^\( *\)|\1// Stryker disable once all\n\1|" "$f"
done
# Of these files only the profile's load is measured: the text from the start marker given (none: the file's
# start) to the end marker given (none: the file's end). The copy's config names that span of the file as Stryker
# reads spans: characters from the file's start, as the file stands after the lines added above.
load_only=(
  'Profile/PlayerSettings.Loading.cs||    /// <summary>Empties the preferences store'
  'Profile/UserData.Operations.cs|    // Loading.|'
)
for k in "${load_only[@]}"; do
  rel=${k%%|*}
  printf '%s\n' "${targets[@]}" | grep -qxF "$rel" || continue
  markers=${k#*|}
  python3 - "$copy/src/Cobbleroam/$rel" "${markers%%|*}" "${markers#*|}" "$config" "$rel" <<'PY'
import sys, re
path, start_marker, end_marker, config, rel = sys.argv[1:]
text = open(path, encoding="utf-8-sig").read()
start = text.index("\n" + start_marker + "\n") + 1 if start_marker else 0
end = text.index("\n" + end_marker, start) + 1 if end_marker else len(text)
conf = open(config).read()
pattern = '"**/' + rel + '"'
if pattern not in conf and not re.search(re.escape('"**/' + rel) + r'\{\d+\.\.\d+\}"', conf):
    sys.exit("no " + pattern + " in " + config)
conf = re.sub(re.escape('"**/' + rel) + r'(\{\d+\.\.\d+\})?"', '"**/' + rel + "{%d..%d}" % (start, end) + '"', conf)
open(config, "w").write(conf)
PY
done
echo "$n files left unmutated; mutated: ${targets[*]}"
